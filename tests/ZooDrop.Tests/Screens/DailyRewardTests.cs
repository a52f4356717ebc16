/*
 * Plays the seven-day reward on a loaded play scene with a clock that moves only when a test moves
 * it. A test advances the clock, claims through the panel's buttons or methods, and then checks
 * the stored times, the coins, the boosters and the current slot. The clock has to be installed
 * before the scene loads, because loading already reads or creates the schedule. Stored times are
 * Unix seconds, one per day plus one for the week's end, and 0 marks a day not scheduled yet.
 */
using Game;
using MainScene.Popups;
using Platform.Analytics;
using Utilities;
using Scenes;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Screens;

/// <summary>The daily reward's schedule on the real play scene, at times a test sets.</summary>
public class DailyRewardTests : IDisposable
{
    private static readonly DateTimeOffset T = new(2026, 3, 1, 9, 30, 0, TimeSpan.Zero);
    private const long Day = 86400;

    private readonly ManualClock clock = new(T);
    private readonly GameFixture game;

    public DailyRewardTests()
    {
        // Created without starting, so that the manual clock is in place when Load schedules day
        // one; with the real clock the first entry would not be T.
        game = new GameFixture(start: false);
        WallClock.Use(game.Runtime, clock);
        game.Load();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up on each use, because some tests load the scene again and a kept reference would
    /// still point to the earlier panel.
    /// </summary>
    private RewardPopup Panel => game.Scene.View.rewardPopup!;
    /// <summary>
    /// Follows the clock, so the value must be stored first when a test later compares with an
    /// earlier moment.
    /// </summary>
    private long Unix => clock.Now.ToUnixTimeSeconds();

    private List<string> Events()
    {
        var sdk = (JsonLinesAnalytics)game.Runtime.GetFacility<IAnalyticsSdk>()!;
        // Two steps let the events of the last press reach the log before it is copied.
        game.Step(2);
        return sdk.Lines.ToList();
    }

    private void Open()
    {
        // Ten steps give the panel time to open before its buttons are pressed.
        game.Scene.View.OpenReward();
        game.Step(10);
    }

    [Fact]
    public void The_first_opening_schedules_day_one_now_and_a_claim_at_once_gives_its_rewards_and_schedules_day_two()
    {
        var stored = game.Player.Rewards;
        // A time for each of the seven days, and one after the last day, for the week's end.
        Assert.Equal([T.ToUnixTimeSeconds(), 0, 0, 0, 0, 0, 0, 0], stored);
        // Loading alone has made slot 0 current, although the panel has not been opened yet. The
        // hint box covers the six days that cannot be claimed.
        Assert.Equal(0, Panel.indexCurr);
        Assert.False(Panel.item[0].check!.ActiveSelf);
        Assert.False(Panel.item[0].boxHint!.ActiveSelf);
        for (int i = 1; i < RewardPopup.Slots; i++) Assert.True(Panel.item[i].boxHint!.ActiveSelf);

        Open();
        game.Scene.View.btnBooters[0]!.OnClick.Invoke(); // nothing owned yet: the boosters panel
        Panel.claim!.OnClick.Invoke();

        Assert.Equal(T.ToUnixTimeSeconds() + Day, game.Player.Rewards[1]);
        Assert.Equal(1, Panel.indexCurr);
        Assert.True(Panel.item[0].check!.ActiveSelf);
        Assert.False(Panel.item[1].boxHint!.ActiveSelf);
        Assert.False(Panel.item[1].check!.ActiveSelf);
        // Day one: two coins and one of booster 0; the HUD's badge shows it at once.
        Assert.Equal(2, game.Player.Coin);
        Assert.Equal([1, 0, 0, 0], game.Player.Skills);
        var badge = game.Scene.View.textQuanlityBoosters[0]!;
        Assert.True(badge.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Equal("1", badge.Value);
        Assert.Contains(Events(), l => l.Contains("DAY_01", StringComparison.Ordinal));
    }

    [Fact]
    public void Day_two_one_second_early_shows_the_message_and_changes_nothing_and_on_the_second_it_is_claimed()
    {
        // The argument is how many times the day's rewards are given; 1 is a plain claim.
        Panel.OnClickButtonClaim(1);
        int coins = game.Player.Coin;
        var before = game.Player.Rewards;

        // One second before the time stored for day two, T + 86400.
        clock.Advance(TimeSpan.FromSeconds(Day - 1));
        Open();
        Panel.OnClickButtonClaim(1);
        game.Step(3);
        Assert.True(Panel.messageFading!.SceneObject.ActiveSelf);
        Assert.Equal(before, game.Player.Rewards);
        Assert.Equal(coins, game.Player.Coin);
        // Two seconds are enough for the message to go away by itself.
        game.Run(2.0);
        Assert.False(Panel.messageFading.SceneObject.ActiveSelf);

        clock.Advance(TimeSpan.FromSeconds(1));
        Panel.OnClickButtonClaim(1);
        Assert.Equal(2, Panel.indexCurr);
        // The claim falls on T + Day, so day three is stored as T + 2 * Day.
        Assert.Equal(Unix + Day, game.Player.Rewards[2]);
        Assert.Equal(coins + 3, game.Player.Coin);
        Assert.Equal([1, 1, 0, 0], game.Player.Skills);
    }

    [Fact]
    public void A_claim_doubled_for_an_advertisement_gives_twice_and_a_plain_one_once()
    {
        // Replaced with round amounts so the factor shows: 5 coins and one booster doubled give 10
        // and 2, and the plain claim a day later brings them to 15 and 3.
        Panel.item[0].models = [new RewardModel(0, 1), new RewardModel(RewardModel.Coins, 5)];
        // Called directly with the result an advertisement reports, so no advertisement has to
        // run.
        Panel.OnRewardedAd(true);
        Assert.Equal(10, game.Player.Coin);
        Assert.Equal([2, 0, 0, 0], game.Player.Skills);
        Assert.Contains(Events(), l => l.Contains("DAY_01", StringComparison.Ordinal));

        clock.Advance(TimeSpan.FromSeconds(Day));
        Panel.item[1].models = [new RewardModel(0, 1), new RewardModel(RewardModel.Coins, 5)];
        Panel.OnClickButtonClaim(1);
        Assert.Equal(15, game.Player.Coin);
        Assert.Equal([3, 0, 0, 0], game.Player.Skills);

        // An advertisement not watched to its end gives nothing.
        clock.Advance(TimeSpan.FromSeconds(Day));
        // Day three is due by now, so it is the false alone that prevents the claim.
        Panel.OnRewardedAd(false);
        Assert.Equal(15, game.Player.Coin);
        Assert.Equal(2, Panel.indexCurr);
    }

    [Fact]
    public void Once_claimed_both_buttons_look_unavailable_until_the_next_day_and_both_answer_with_the_message()
    {
        // A button without a CanvasGroup counts as fully visible, 1.
        float Look(Platform.UI.Button b) => b.SceneObject.GetComponent<Platform.UI.CanvasGroup>()?.Alpha ?? 1f;
        Open();
        Assert.Equal(1f, Look(Panel.claim!));
        Assert.Equal(1f, Look(Panel.claimX2!));

        Panel.claim!.OnClick.Invoke();
        game.Step(2);
        Assert.True(Look(Panel.claim) < 1f, "Claim still looks available");
        Assert.True(Look(Panel.claimX2!) < 1f, "Claim x2 still looks available");

        // Claim x2 when not due: the same message as Claim, and no advertisement asked for.
        game.Run(2.0);
        // Makes sure that no earlier message is left, so the one seen below comes from the Claim
        // x2 press.
        Assert.False(Panel.messageFading!.SceneObject.ActiveSelf);
        Panel.claimX2!.OnClick.Invoke();
        game.Step(3);
        Assert.True(Panel.messageFading.SceneObject.ActiveSelf);
        Assert.DoesNotContain(game.Log, l => l.Contains("REWARD!", StringComparison.Ordinal));
        Assert.Equal(1, Panel.indexCurr);

        // A day later, while the panel is still open, both come back.
        clock.Advance(TimeSpan.FromSeconds(Day));
        // The panel is not opened again: it has to notice the new time by itself while it runs.
        game.Run(1.5);
        Assert.Equal(1f, Look(Panel.claim));
        Assert.Equal(1f, Look(Panel.claimX2));
    }

    [Fact]
    public void Pressing_claim_when_nothing_can_be_claimed_still_reports_the_day_label()
    {
        // Claims at T, T + Day and T + 2 * Day leave day four due at T + 3 * Day, which is where
        // the clock ends up. Going back ten seconds makes it too early.
        for (int i = 0; i < 3; i++)
        {
            Panel.OnClickButtonClaim(1);
            clock.Advance(TimeSpan.FromSeconds(Day));
        }
        clock.Advance(TimeSpan.FromSeconds(-10));
        Assert.Equal(3, Panel.indexCurr);
        int coins = game.Player.Coin;
        Panel.claim!.OnClick.Invoke();
        Assert.Equal(coins, game.Player.Coin);
        // The label is the slot's index from zero followed by a 1: slot 0 gives DAY_01, slot 2
        // gives DAY_21 and slot 3 gives DAY_31.
        Assert.Contains(Events(), l => l.Contains("\"DAY_31\"", StringComparison.Ordinal));
        Assert.Equal("DAY_21", RewardPopup.DayLabel(2));
    }

    [Fact]
    public void All_seven_days_are_claimed_one_a_day_then_nothing_more_and_the_settings_panel_hides_its_reward_button()
    {
        // Six claims with a day after each leave the clock exactly at day seven's time.
        for (int i = 0; i < 6; i++)
        {
            Panel.OnClickButtonClaim(1);
            clock.Advance(TimeSpan.FromSeconds(Day));
        }
        Assert.Equal(6, Panel.indexCurr);
        Assert.True(game.Scene.View.settingPopup!.btnReward!.ActiveSelf);

        // Day 7, the week's largest: claimed like the others.
        Panel.claim!.OnClick.Invoke();
        game.Step(3);
        Assert.False(Panel.messageFading!.SceneObject.ActiveSelf);
        var rewards = game.Player.Rewards;
        Assert.Equal(DailySchedule.Entries, rewards.Count);
        // Claiming day seven fills the eighth entry. No zero is left, and that is how a finished
        // week differs from one whose last day is still open.
        Assert.DoesNotContain(0L, rewards);
        Assert.True(Panel.item[6].check!.ActiveSelf);
        int coins = game.Player.Coin;
        var skills = game.Player.Skills;
        // The days' contents add up: 2+3+4+5+6+8+12 coins.
        Assert.Equal(40, coins);
        Assert.Equal([4, 3, 3, 2], skills);

        // Nothing more, even days later.
        clock.Advance(TimeSpan.FromSeconds(3 * Day));
        // Both ways to claim are tried, the plain one and the one for an advertisement.
        Panel.OnClickButtonClaim(1);
        Panel.ClaimWithAds();
        Assert.Equal(coins, game.Player.Coin);
        Assert.Equal(rewards, game.Player.Rewards);

        // The next play scene: no current slot, and no reward button.
        game.Runtime.Scenes.LoadSceneNow(Constants.GameScene);
        game.Step(2);
        Assert.Equal(-1, game.Scene.View.rewardPopup!.indexCurr);
        Assert.False(game.Scene.View.settingPopup!.btnReward!.ActiveSelf);
        // With a current slot of -1 a claim must return without touching a slot or giving coins.
        game.Scene.View.rewardPopup.OnClickButtonClaim(2);
        Assert.Equal(coins, game.Player.Coin);
    }

    [Fact]
    public void A_schedule_stored_with_seven_entries_after_six_claims_still_gives_day_seven()
    {
        // As a week six days in was stored before the eighth entry: every day holds a time.
        long t = T.ToUnixTimeSeconds();
        // Day seven came due ten seconds ago. With only seven entries all filled, the missing
        // eighth is what tells that day seven is still unclaimed.
        game.Player.Rewards = [t - 6 * Day, t - 5 * Day, t - 4 * Day, t - 3 * Day, t - 2 * Day, t - Day, t - 10];
        game.Runtime.Scenes.LoadSceneNow(Constants.GameScene);
        game.Step(2);
        Assert.True(game.Scene.View.settingPopup!.btnReward!.ActiveSelf);
        Assert.Equal(6, Panel.indexCurr);
        int coins = game.Player.Coin;
        Panel.OnClickButtonClaim(1);
        // Day seven alone is worth 12 coins, so exactly that one day was paid.
        Assert.Equal(coins + 12, game.Player.Coin);
        Assert.True(DailySchedule.IsDone(game.Player.Rewards));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(30)]
    [InlineData(365)]
    public void A_clock_that_ran_ahead_and_is_put_right_locks_the_next_day_for_a_day_at_most(int daysAhead)
    {
        // Day one claimed while the clock was days ahead: day two was scheduled a day after that.
        clock.Advance(TimeSpan.FromDays(daysAhead));
        Panel.OnClickButtonClaim(1);
        // With 2 days ahead, the claim falls on T + 2 days and day two is stored as T + 3 days.
        Assert.Equal(Unix + Day, game.Player.Rewards[1]);

        // The clock is put right an hour after the real start. Read again, day two waits a day from now.
        clock.Now = T.AddHours(1);
        long now = Unix;
        // Loading the scene reads the schedule again, and this read pulls the far time back to one
        // day from now.
        game.Runtime.Scenes.LoadSceneNow(Constants.GameScene);
        game.Step(2);
        Assert.Equal(now + Day, game.Player.Rewards[1]);
        // One second short of the capped time the claim still fails, so the cap shortens the wait
        // without removing it.
        clock.Advance(TimeSpan.FromSeconds(Day - 1));
        Panel.OnClickButtonClaim(1);
        Assert.Equal(1, Panel.indexCurr);
        clock.Advance(TimeSpan.FromSeconds(1));
        Panel.OnClickButtonClaim(1);
        Assert.Equal(2, Panel.indexCurr);
    }

    [Fact]
    public void A_panel_opened_before_the_clock_was_put_right_caps_the_day_when_it_is_claimed()
    {
        clock.Advance(TimeSpan.FromDays(30));
        Panel.OnClickButtonClaim(1);
        // Same panel, no new read: the press itself caps the time it compares with.
        clock.Now = T.AddHours(1);
        // Nothing is due, so nothing is given, yet the press stores the capped time, as the next
        // line checks.
        Panel.ClaimWithAds();
        Assert.Equal(Unix + Day, game.Player.Rewards[1]);
        clock.Advance(TimeSpan.FromSeconds(Day));
        Panel.OnClickButtonClaim(1);
        Assert.Equal(2, Panel.indexCurr);
        Assert.Equal(Unix + Day, game.Player.Rewards[2]);
    }

    [Fact]
    public void The_settings_panels_reward_button_opens_the_daily_reward()
    {
        var view = game.Scene.View;
        // Starts from the open settings panel, because the reward panel has to replace it: the
        // settings close while isShowPopup stays true, and only closing the reward panel clears
        // it.
        view.OpenPopup(Popup.Pause);
        game.Step(10);
        view.settingPopup!.rewardButton!.OnClick.Invoke();
        game.Step(10);
        Assert.True(view.rewardPopup!.SceneObject.ActiveSelf);
        Assert.False(view.settingPopup.SceneObject.ActiveSelf);
        Assert.True(game.Controller.isShowPopup);
        view.rewardPopup.closeButton!.OnClick.Invoke();
        game.Step(12);
        Assert.False(view.rewardPopup.SceneObject.ActiveSelf);
        Assert.False(game.Controller.isShowPopup);
    }
}
