using Game;
using Platform;
using Platform.Storage;
using Replays;
using Services;

namespace Scenes;

/// <summary>
/// A daily game left unfinished comes back as the same game, not as a board: its actions so far are
/// saved with its board (a replay file, in base64, under <see cref="DailyStore.ActionsKey"/>), and on
/// return the game is played again from the day's empty box up to where it was left, within one
/// frame and silently, and handed to the player there. Its recording goes on, so the day's replay is
/// one game from the first step, which the day's board can check. Saved actions that are missing,
/// damaged, of another build or not of this game leave the saved board to be resumed as it is (a
/// game the day's board cannot check).
/// </summary>
public sealed class DailyResume
{
    private readonly GameController controller;
    private readonly DailyStore store;
    private readonly DateTimeOffset playedAt;
    private readonly List<ReplayAction> actions = new();
    private int writtenStep = -1;
    private bool writePosted;

    private DailyResume(GameController controller, ISettingsStore settings, DateTimeOffset playedAt)
    {
        this.controller = controller;
        store = new DailyStore(settings);
        this.playedAt = playedAt;
        controller.ActionTaken += actions.Add;
        controller.BoardSaved += Save;
        controller.GameEnded += Forget;
    }

    /// <summary>
    /// The setup that brings back the daily game of <paramref name="day"/> left unfinished with its
    /// actions, with <paramref name="player"/> (diverted to the daily store) made ready for it: its
    /// board and counters back at the game's start. Null when there is none to bring back so: a new
    /// game, or one to resume from its saved board; saved actions no longer of use are cleared.
    /// </summary>
    public static GameSetup? Prepare(ISettingsStore settings, PlayerService player, DateOnly day)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(player);
        var daily = new DailyStore(settings);
        string text = daily.GetString(DailyStore.ActionsKey, "");
        if (!DailyStore.HasGameInProgress(settings, day))
        {
            daily.DeleteKey(DailyStore.ActionsKey);
            return null;
        }
        string? problem = text.Length == 0 ? "none were saved" : null;
        Replay? saved = null;
        if (problem == null)
        {
            saved = Read(text, out problem);
            if (saved != null) problem = Mismatch(saved, player, day);
        }
        if (problem != null || saved == null)
        {
            Log.Warning($"The daily game goes on from its saved board, which the day's board cannot check: its actions cannot be played again ({problem})");
            daily.DeleteKey(DailyStore.ActionsKey);
            return null;
        }

        // The game is played again from its start: the saved board makes way for it.
        var start = saved.Start;
        player.ClearDictCurrentFruit();
        player.SetDefaultNewFruit([.. start.LargeCounters]);
        player.CurrentScore = start.Score;
        player.SaveNumDrop(start.DropCounter);
        player.SetRevive(start.ReviveAllowed);
        Log.Info($"The daily game is played again up to where it was left: {saved.Actions.Count} actions, {saved.Claims.Steps} steps, score {saved.Claims.Score}");
        return new GameSetup { Seed = saved.Seed, Playback = saved.Actions, LastStep = saved.Claims.Steps, HandOver = true };
    }

    private static Replay? Read(string text, out string? problem)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            problem = "they are damaged";
            return null;
        }
        var read = ReplayCodec.Read(bytes, ReplayBuild.Current);
        problem = read.Ok ? null : read.Message;
        return read.Replay;
    }

    private static string? Mismatch(Replay saved, PlayerService player, DateOnly day)
    {
        if (saved.Seed != DailyChallenge.SeedFor(day)) return "they are of another day";
        if (!DailyChallenge.IsDailyStart(saved.Start)) return "they start from another board";
        if (saved.Claims.Ended) return "their game has ended";
        if (saved.Claims.Score != player.CurrentScore) return $"they come to {saved.Claims.Score} points, the board to {player.CurrentScore}";
        // Played again headless first: they must come to the board saved with them (a board changed
        // some other way, or rules that play otherwise, would hand the player another game). Its own
        // flow of execution keeps this runtime the current one.
        ReplayOutcome? outcome;
        try
        {
            outcome = Task.Run(() => Resimulation.Run(saved, Resimulation.FrameSeconds, null, quiet: true)).GetAwaiter().GetResult();
        }
        catch (InvalidOperationException e)
        {
            return "played again they fail: " + e.Message;
        }
        if (outcome is not { } o || o.Ended || o.Score != saved.Claims.Score || o.BoardDigest != saved.Claims.BoardDigest)
            return "played again they do not come to the board saved with them";
        return null;
    }

    /// <summary>Saves the actions of the daily game of <paramref name="controller"/> with its board from now on.</summary>
    public static DailyResume Attach(GameController controller, ISettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(controller);
        return new DailyResume(controller, settings, Utilities.WallClock.Of(controller.Runtime).GetUtcNow());
    }

    // With the board: the game as far as it has come. Nothing while it is being played again (the
    // saved actions are still the whole game), and nothing of a game that did not start from the
    // day's box (one resumed from a board): no replay of it could be checked.
    private void Save()
    {
        // The periodic save runs inside a fixed step, before the bodies move for it: written then,
        // the claims would pair this step's number with the last step's board, which the game played
        // again never comes to. The write waits for the next frame's start, when the step is whole.
        if (controller.InFixedStep)
        {
            if (writePosted) return;
            writePosted = true;
            controller.Runtime.MainThread.Post(() =>
            {
                writePosted = false;
                if (!controller.IsDestroyed) Write();
            });
            return;
        }
        Write();
    }

    private void Write()
    {
        if (controller.IsPlayback || controller.IsOver) return;
        if (controller.StartState is not { } start || !DailyChallenge.IsDailyStart(start)) return;
        // Up to the step of the board saved with them, so that the game comes back exactly as saved.
        if (controller.Step == writtenStep) return;
        var recorder = new ReplayRecorder(controller.Seed, start, playedAt);
        foreach (var a in actions) recorder.Record(a);
        var replay = recorder.Finish(controller.Claims());
        store.SetString(DailyStore.ActionsKey, Convert.ToBase64String(ReplayCodec.Write(replay)));
        writtenStep = controller.Step;
    }

    private void Forget() => store.DeleteKey(DailyStore.ActionsKey);
}
