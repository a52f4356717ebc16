using Game;
using Platform;
using Platform.Device;
using Replays;

namespace Scenes;

/// <summary>
/// Keeps every finished game of the player as a replay: it listens to the play controller's actions
/// as the rules take them and, when the game has ended, writes the replay into the store (the data
/// folder's <c>replays/</c>), marked as a best when it beat the best score it started under. A game
/// played back is never kept again. A replay that cannot be written is logged; the game goes on.
/// The finished replay is also what goes with the score to the leaderboard (<see cref="Finished"/>),
/// also in a game with no data folder to keep it in.
/// </summary>
public sealed class ReplayKeeper
{
    private readonly GameController controller;
    private readonly ReplayStore? store;
    private Replay? finished;
    private readonly DateTimeOffset playedAt;
    private readonly List<ReplayAction> actions = new();
    private readonly int bestBefore;

    private ReplayKeeper(GameController controller, ReplayStore? store, DateTimeOffset playedAt)
    {
        this.controller = controller;
        this.store = store;
        this.playedAt = playedAt;
        // Nothing raises the best score before the game's end does.
        bestBefore = controller.playerService?.GetHighScore() ?? int.MaxValue;
        controller.ActionTaken += actions.Add;
        controller.GameEnded += Keep;
    }

    /// <summary>The path of the replay written at the end, once written.</summary>
    public string? SavedPath { get; private set; }

    /// <summary>
    /// Keeps the game of <paramref name="controller"/> (created, not yet started) in
    /// <paramref name="store"/>, or in the data folder's store when none is given; it is recorded but
    /// kept nowhere when there is no data folder (a headless game), and nothing of a game played back.
    /// </summary>
    public static ReplayKeeper? Attach(GameController controller, ReplayStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // A game played back only to be handed to the player is the player's game from its first step.
        if (controller.IsPlayback && !controller.HandsOver) return null;
        var runtime = controller.Runtime;
        store ??= runtime.GetFacility<DeviceInfo>() is { } device ? ReplayStore.In(device.DataFolder) : null;
        var now = Utilities.WallClock.Of(runtime).GetUtcNow();
        return new ReplayKeeper(controller, store, now);
    }

    /// <summary>The replay of the game, made once the game has ended; none before, or for a game with no start.</summary>
    public Replay? Finished()
    {
        if (finished != null) return finished;
        if (controller.IsPlayback || !controller.IsOver || controller.StartState is not { } start) return null;
        var recorder = new ReplayRecorder(controller.Seed, start, playedAt);
        foreach (var a in actions) recorder.Record(a);
        finished = recorder.Finish(controller.Claims());
        return finished;
    }

    private void Keep()
    {
        if (store == null || Finished() is not { } replay) return;
        var claims = replay.Claims;
        SavedPath = store.Save(replay, claims.Score > 0 && claims.Score > bestBefore, out var error);
        if (error != null) Log.Warning(error);
        else Log.Info($"The game is kept as a replay: {SavedPath}");
    }
}
