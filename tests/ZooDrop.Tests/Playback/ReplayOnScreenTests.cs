/*
 * Checks two barriers between a watched replay and the player's own game. The first test notes
 * what the outside services have recorded, turns ReplayOnScreen on, calls the services directly
 * and expects the counts to stand still until it is turned off again. The second lays a scratch
 * store over PlayerService with Divert and uses WriteCountingStore to show that the player's store
 * gets no writes meanwhile.
 */
using Platform.Storage;
using Platform.Testing;
using Services;
using ZooDrop.Tests.Ads;

namespace ZooDrop.Tests.Playback;

/// <summary>
/// While a replay is watched the outside services stay silent, whoever asks them: no event, no
/// advertisement, no play break, no score. Turned off again, they work as before.
/// </summary>
public sealed class ReplayOnScreenTests
{
    [Fact]
    public void While_a_replay_is_watched_no_event_ad_break_or_score_leaves_the_game()
    {
        using var ads = new AdFixture();
        // Advertisements have to be ready first, or their silence later would prove nothing.
        ads.WaitForAds();
        ads.Run(2);
        int events = ads.Analytics.Lines.Count;
        int submitted = ads.Game.Log.Count(l => l.Contains("Successfully submitted score", StringComparison.Ordinal));

        Services.ReplayOnScreen.Begin(ads.Runtime);
        var answers = new List<bool>();
        AnalyticsService.Instance!.TrackSessionStart();
        AnalyticsService.Instance.TrackSessionComplete("someone", 12f, 340);
        ads.Mediation.ShowRewardAds(RewardAdsType.Revive, answers.Add);
        ads.Mediation.ShowInterstitialFailGame(answers.Add);
        ads.Mediation.ShowInterstitialBreakGame(answers.Add);
        AppOpenAdService.Instance!.ShowAppOpenAd();
        ads.Pacing.StartInterstitialTimer(n => answers.Add(n > 99));
        RankingBackendService.Instance!.SubmitLeaderBoardScore(340);
        // Well past the fifteen seconds between breaks.
        ads.Run(20);

        // The three advertisement calls each answer false. The break timer's callback would add a
        // fourth entry whatever number it got, so the length of the list shows that it did not
        // run.
        Assert.Equal([false, false, false], answers);
        Assert.False(ads.Network.FullScreenAdShowing);
        Assert.Equal(events, ads.Analytics.Lines.Count);
        Assert.Equal(submitted, ads.Game.Log.Count(l => l.Contains("Successfully submitted score", StringComparison.Ordinal)));

        // Over: the same calls reach the outside again.
        Services.ReplayOnScreen.End(ads.Runtime);
        AnalyticsService.Instance.TrackSessionStart();
        RankingBackendService.Instance.SubmitLeaderBoardScore(340);
        ads.Run(0.5);
        // Skips the events counted before the replay, so that an earlier session_start cannot
        // satisfy the check.
        Assert.Contains("session_start", ads.EventNames().Skip(events));
        Assert.Contains(ads.Game.Log, l => l.Contains("Successfully submitted score", StringComparison.Ordinal));
    }

    [Fact]
    public void A_diverted_player_store_reads_and_writes_the_scratch_store_and_leaves_the_players_untouched()
    {
        var players = new WriteCountingStore();
        var player = new PlayerService(players);
        player.Coin = 7;
        player.SetHighScore(120);
        // The two settings above have already written to the store; from here on the count has to
        // stand still.
        int writes = players.Writes;

        var scratch = new InMemorySettingsStore();
        var diversion = player.Divert(scratch);
        Assert.True(player.IsDiverted);
        // The scratch store starts empty, so the coins read 0 and not the player's 7.
        Assert.Equal(0, player.Coin);
        player.Coin = 99;
        player.SetHighScore(5000);
        player.CurrentScore = 5000;
        player.SaveNumDrop(40);
        player.Save();
        Assert.Equal(99, player.Coin);
        Assert.Equal(writes, players.Writes);

        diversion.Dispose();
        Assert.False(player.IsDiverted);
        Assert.Equal(7, player.Coin);
        Assert.Equal(120, player.GetHighScore());
        // A second dispose, or one of a diversion already replaced, hands nothing back twice.
        var again = player.Divert(new InMemorySettingsStore());
        diversion.Dispose();
        // The old diversion was disposed a second time while a newer one was in force, and the
        // newer one has to stay in place.
        Assert.True(player.IsDiverted);
        again.Dispose();
        // Diverting and handing back cause no writes to the player's store either.
        Assert.Equal(writes, players.Writes);
        Assert.Equal(7, player.Coin);
    }

    /// <summary>Counts every change asked of the store, saves included.</summary>
    internal sealed class WriteCountingStore : ForwardingSettingsStore
    {
        /// <summary>
        /// Raised by the overrides before they pass the call on to the base, so the store still
        /// keeps its values while it counts.
        /// </summary>
        public int Writes;
        public override void SetInt(string key, int value) { Writes++; base.SetInt(key, value); }
        public override void SetFloat(string key, float value) { Writes++; base.SetFloat(key, value); }
        public override void SetString(string key, string value) { Writes++; base.SetString(key, value); }
        public override void DeleteKey(string key) { Writes++; base.DeleteKey(key); }
        public override void DeleteAll() { Writes++; base.DeleteAll(); }
        public override void Save() { Writes++; base.Save(); }
    }
}
