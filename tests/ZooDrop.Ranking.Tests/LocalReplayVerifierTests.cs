/*
 * Puts the bot's games from the shared fixture through Scenes.LocalReplayVerifier, some as they
 * were played and some altered or sent to the wrong board, and compares state and reason with a
 * table. While it does so it listens to the log, because checking a game plays it again and must
 * not look like a player's game there.
 */
using Platform.Ranking;
using Replays;

namespace ZooDrop.Ranking.Tests;

/// <summary>The game's own check for the leaderboard kept on this machine, on the bot's real games:
/// the same verdicts as the server's.</summary>
public sealed class LocalReplayVerifierTests(BotGamesFixture games) : IClassFixture<BotGamesFixture>
{
    private const string Stat = "4817206395";

    [Fact]
    public void The_games_own_check_gives_the_servers_verdicts()
    {
        var check = new Scenes.LocalReplayVerifier();
        var game = games.Ordinary;
        var today = DailyChallenge.BoardOf(Stat, BotGamesFixture.Today);
        // Reason is a fragment to be found in the verdict's text. The empty one is found in any
        // text, so for accepted games only the state is checked.
        var cases = new (string Board, int Value, byte[] Replay, SubmissionState State, string Reason)[]
        {
            (Stat, game.Score, game.Bytes, SubmissionState.Accepted, ""),
            (today, games.Daily.Score, games.Daily.Bytes, SubmissionState.Accepted, ""),
            (Stat, game.Score * 10, game.Bytes, SubmissionState.Refused, "points, not the"),
            (Stat, game.Score, game.Bytes[..^7], SubmissionState.Refused, "cannot be read: Truncated"),
            (today, games.YesterdaysDaily.Score, games.YesterdaysDaily.Bytes, SubmissionState.Refused, "its seed is another day's"),
            (today, games.DailySeedWithARevive.Score, games.DailySeedWithARevive.Bytes, SubmissionState.Refused, "starts with no boosters"),
            (Stat, game.Score, ReplayCodec.Write(game.Replay with { Build = "0.9.0+elsewhere" }), SubmissionState.Unverified, "made by build 0.9.0+elsewhere"),
            (Stat, game.Score, ReplayCodec.Write(game.Replay with { Actions = game.Replay.Actions.Where(a => a.Kind != ReplayActionKind.EndGame).ToList() }),
                SubmissionState.Refused, "had not ended at step"),
        };
        // The games played again leave no line in the log: they are nobody's games.
        int thread = Environment.CurrentManagedThreadId;
        // The log event is static and also hears tests running at the same time, so only lines
        // written on this thread are kept.
        var lines = new List<string>();
        void Heard(Platform.LogLevel level, string text)
        {
            if (Environment.CurrentManagedThreadId == thread) lock (lines) lines.Add(text);
        }
        Platform.Log.Written += Heard;
        try
        {
            foreach (var (board, value, replay, state, reason) in cases)
            {
                var verdict = check.Verify(board, value, replay);
                Assert.True(verdict.State == state, $"{board} {value}: {verdict.State} {verdict.Reason}");
                Assert.Contains(reason, verdict.Reason ?? "");
            }
        }
        finally
        {
            // Taken off even when a case fails, or the static event would go on calling this
            // handler during later tests.
            Platform.Log.Written -= Heard;
        }
        Assert.DoesNotContain(lines, l => l.Contains("play scene starts", StringComparison.OrdinalIgnoreCase) || l.Contains("Game over", StringComparison.Ordinal));
    }
}
