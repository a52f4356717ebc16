using System.Diagnostics;
using System.Globalization;
using Platform.Ranking;
using Replays;

namespace Scenes;

/// <summary>
/// The game's own check of its scores for the leaderboard kept on this machine: the same rules the
/// ranking server verifies with. A replay is read, refused when it cannot be read, kept unverified when
/// another build made it, refused on a day's board when its seed or start is not that day's, and
/// played again headless (<see cref="Resimulation"/>, at most <see cref="MaxSeconds"/> of time); the
/// value is accepted only when the game ends with exactly it. The embedded backend calls it on a
/// worker thread.
/// </summary>
public sealed class LocalReplayVerifier : IScoreVerifier
{
    /// <summary>The longest one check may take, in seconds of the worker's time.</summary>
    public double MaxSeconds { get; init; } = 60;

    public string Build => ReplayBuild.Current;

    public SubmissionVerdict Verify(string statisticName, int value, byte[] replay)
    {
        SubmissionVerdict Refused(string why) => new(statisticName, value, SubmissionState.Refused, why);
        var read = ReplayCodec.Read(replay);
        if (!read.Ok) return Refused("The replay cannot be read: " + read.Message);
        var r = read.Replay!;
        if (r.Build != Build)
            return new SubmissionVerdict(statisticName, value, SubmissionState.Unverified,
                $"The replay was made by build {r.Build} of the game; this one is {Build}.");
        if (DailyChallenge.DayOfBoard(statisticName) is { } day)
        {
            if (r.Seed != DailyChallenge.SeedFor(day))
                return Refused($"The replay's game is not the daily challenge of {DailyChallenge.DayText(day)}: its seed is another day's.");
            if (!DailyChallenge.IsDailyStart(r.Start))
                return Refused("A daily challenge starts with no boosters, no coins, no revive and an empty box; this replay's game did not.");
        }
        if (!r.Claims.Ended) return Refused("The replay's game had not ended; a score is of a game that has.");
        var clock = Stopwatch.StartNew();
        var outcome = Resimulation.Run(r, Resimulation.FrameSeconds, () => clock.Elapsed.TotalSeconds > MaxSeconds, quiet: true);
        if (outcome is not { } o) return Refused($"The replay took more than {MaxSeconds.ToString(CultureInfo.InvariantCulture)} s to check.");
        if (!o.Ended) return Refused($"The replay's game had not ended at step {r.Claims.Steps.ToString(CultureInfo.InvariantCulture)}, where it claims to end.");
        if (o.Score != value) return Refused($"The replay's game ends with {o.Score.ToString(CultureInfo.InvariantCulture)} points, not the {value.ToString(CultureInfo.InvariantCulture)} claimed.");
        return new SubmissionVerdict(statisticName, value, SubmissionState.Accepted);
    }
}
