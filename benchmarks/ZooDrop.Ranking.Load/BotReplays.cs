using Replays;
using ZooDrop.Bot;

namespace ZooDrop.Ranking.Load;

/// <summary>Real games and their replays: the bot plays a game headless with the game's rules, its
/// actions are recorded as the game records a player's, and it declines the revive at the end.</summary>
public static class BotReplays
{
    /// <summary>The daily challenge's start, as the game sets it up.</summary>
    public static readonly ReplayStart DailyStart = new() { ReviveAllowed = false };

    public sealed record Game(Replay Replay, byte[] Bytes, int Score);

    public static Game Play(int seed, ReplayStart? start = null, double maxSeconds = 3600)
    {
        using var harness = new BotHarness(seed, start: start);
        var c = harness.Controller;
        var recorder = new ReplayRecorder(c.Seed, c.StartState!, DateTimeOffset.UnixEpoch);
        c.ActionTaken += recorder.Record;
        new BotPlayer { MaxSeconds = maxSeconds }.Play(harness, seed);
        // Lost: no revive, as a player who will not watch an advertisement.
        if (!c.IsOver && c.isLose) c.PlayerEndGame();
        for (int i = 0; i < 600 && !c.IsOver; i++) harness.Pointer.Step();
        if (!c.IsOver)
            throw new InvalidOperationException($"The bot's game of seed {seed} did not end: lost {c.isLose}, revive {c.canRevive}, drops {c.numDrop}, " +
                $"score {c.score}, step {c.Step}, popup {c.isShowPopup}, time {harness.Runtime.Clock.Time}.");
        var replay = recorder.Finish(c.Claims());
        return new Game(replay, ReplayCodec.Write(replay), c.score);
    }
}
