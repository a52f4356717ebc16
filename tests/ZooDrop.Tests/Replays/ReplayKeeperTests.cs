/*
 * Plays whole games through a simulated pointer and checks what the data folder holds afterwards.
 * A game that is lost and ended must leave one replay, marked as a best, whose resimulation gives
 * the same claims, while a game that is itself a playback must leave none. Both tests build the
 * fixture unstarted and register a device that points to a temporary folder before loading, so the
 * replays land there.
 */
using System.Numerics;
using Game;
using Platform.Device;
using Replays;
using Scenes;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Replays;

/// <summary>A player's finished game is kept in the data folder's replays/ and plays again to the same end.</summary>
public sealed class ReplayKeeperTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("zoodrop-keeper-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    private static bool CanDrop(GameController c) => c.currAnimal != null && c.canTouch && !c.isShowPopup;

    /// <summary>The new-animal offer's "No thanks", clicked as a player does once it shows; false when it is not waiting.</summary>
    private static bool DeclineOffer(GameFixture game)
    {
        // Each part of the popup may be missing or hidden, and it may not be closable yet. False
        // then lets the caller's wait go on to the next step.
        var offer = game.Scene.View.newFruitPopup;
        if (offer == null || !offer.SceneObject.ActiveInHierarchy || !offer.closeAble) return false;
        var noThanks = offer.messageNoThanks?.GetComponent<Platform.UI.RectTransform>();
        if (noThanks == null || !noThanks.SceneObject.ActiveInHierarchy) return false;
        game.Pointer.Click(noThanks.Rect.Center);
        return true;
    }

    private static void Drop(GameFixture game, float x)
    {
        var c = game.Controller;
        // The condition also acts: while no drop is possible and the game is not lost, it declines
        // a waiting offer. A click ends the wait too, so the method may return below without
        // having dropped; the caller's loop simply comes round again.
        Assert.True(game.RunUntil(() => CanDrop(c) || c.isLose || DeclineOffer(game), 10));
        if (!CanDrop(c)) return;
        game.Pointer.PressWorld(new Vector2(c.drop.Position.X, 0f));
        game.Step();
        for (int i = 1; i <= 10; i++)
        {
            // Covers i tenths of the way still left from the drop's current position, so the tenth
            // step lands on x however far the drop has followed.
            game.Pointer.MoveToWorld(new Vector2(c.drop.Position.X + (x - c.drop.Position.X) * i / 10f, 0f));
            game.Step();
        }
        game.Pointer.ReleaseWorld(new Vector2(x, 0f));
        game.Step();
    }

    [Fact]
    public void A_finished_game_is_kept_as_a_best_and_plays_again_to_its_claims()
    {
        // start: false holds the game back until the device is registered; loading first would
        // leave it without this data folder.
        using var game = new GameFixture(setup: new GameSetup { Seed = 11 }, start: false);
        game.Runtime.SetFacility(new DeviceInfo("device-keeper", data, OsFamily.Linux));
        game.Load();
        var c = game.Controller;
        if (game.Scene.View.ratePopup is { } rate && rate.SceneObject.ActiveSelf) rate.Close();
        bool ended = false;
        c.GameEnded += () => ended = true;
        for (int i = 0; i < 400 && !c.isLose; i++)
        {
            // Spreads the drops over -3.7 to just under 3.7. For i = 6, 8.22 % 7.4 = 0.82 gives
            // -2.88, so the places shift from one sweep to the next and the pile grows unevenly.
            Drop(game, -3.7f + (i * 1.37f) % 7.4f);
        }
        Assert.True(c.isLose, "The game was not lost within 400 drops.");
        c.PlayerEndGame();
        Assert.True(game.RunUntil(() => ended, 2));

        var kept = ReplayStore.In(data).List();
        var one = Assert.Single(kept);
        Assert.True(one.Best);
        Assert.Equal(c.Claims().Score, one.Score);
        var read = ReplayStore.Load(one.Path);
        Assert.True(read.Ok, read.Message);
        var replay = read.Replay!;
        Assert.True(replay.Claims.Ended);
        Assert.Equal(ReplayActionKind.EndGame, replay.Actions[^1].Kind);
        Assert.True(replay.Actions.Count(a => a.Kind == ReplayActionKind.Drop) >= replay.Claims.Drops);

        // Plays the recorded actions again from the seed and start; an empty list means that the
        // result agrees with what the game claimed.
        var again = Resimulation.Run(replay);
        Assert.Empty(again.Differences(replay.Claims));
    }

    [Fact]
    public void A_game_played_back_is_not_kept_again()
    {
        var replay = ReplayCodecTests.Sample() with { Build = ReplayBuild.Current, Start = ReplayStart.NewGame, Actions = [] };
        // There are no actions to play, so the playback is over once LastStep is reached.
        using var game = new GameFixture(setup: new GameSetup { Seed = 3, Start = replay.Start, Playback = replay.Actions, LastStep = 30 }, start: false);
        game.Runtime.SetFacility(new DeviceInfo("device-keeper", data, OsFamily.Linux));
        game.Load();
        Assert.True(game.RunUntil(() => game.Controller.IsOver, 3));
        // Ends the game explicitly and lets two steps pass, giving a replay the chance to be
        // written before the folder is checked.
        game.Controller.EndGame();
        game.Step(2);
        Assert.Empty(ReplayStore.In(data).List());
    }
}
