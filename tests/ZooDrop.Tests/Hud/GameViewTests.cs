/*
 * Runs the in-game HUD without a window and checks its timing, counts and the rules for which
 * panel gives way to which. Tests call GameView directly or click its buttons, advance the
 * HudFixture by frames or seconds, and then read texts, active flags and the fixture's lists.
 * Those lists collect popup reports, used boosters and guide closes, and keep growing until
 * cleared, so tests clear them before the action they measure. The delays of the score routine and
 * the closing animation are pinned by reading the state shortly before and after they end.
 */
using System.Numerics;
using Game;
using MainScene.Popups;
using Platform;
using Platform.UI;

namespace ZooDrop.Tests.Hud;

/// <summary>The HUD's score routine, badges, booster buttons, preview, popups and bars, run headless frame by frame.</summary>
public class GameViewTests : IDisposable
{
    private readonly HudFixture hud = new();

    public void Dispose() => hud.Dispose();

    private GameView View => hud.View;

    /// <summary>
    /// The total is due about 0.3 s after the call: at 0.28 s the old text must still stand and at
    /// 0.32 s the new one must be there. A gain of 0 leaves the "+4" and its animation untouched.
    /// </summary>
    [Fact]
    public void A_zero_score_only_refreshes_the_total_after_the_delay()
    {
        View.scoreText!.Value = "77";
        View.scoreAdd!.Value = "+4";

        View.SetScore(0, 0);
        hud.Run(0.28);
        Assert.Equal("77", View.scoreText.Value);
        Assert.False(View.scoreAddAnimator!.IsPlaying);
        hud.Run(0.04);

        Assert.Equal("0", View.scoreText.Value);
        Assert.Equal("+4", View.scoreAdd.Value);
        Assert.False(View.scoreAddAnimator.IsPlaying);
    }

    /// <summary>
    /// The second call comes 0.1 s after the first and restarts the wait. If the first wait were
    /// left running, 105 would appear about 0.2 s into the loop and be caught in the list of
    /// totals.
    /// </summary>
    [Fact]
    public void A_quick_series_shows_each_gain_at_once_and_only_the_last_total_after_the_last_call()
    {
        var written = new List<string>();
        View.scoreText!.Value = "100";

        View.SetScore(5, 105);
        Assert.Equal("+5", View.scoreAdd!.Value);
        Assert.True(View.scoreAddAnimator!.IsPlaying);
        hud.Run(0.1);

        View.SetScore(8, 113);
        Assert.Equal("+8", View.scoreAdd.Value);
        Assert.True(View.scoreAddAnimator.IsPlaying);
        for (int i = 0; i < 40; i++)
        {
            hud.Step();
            // A total is noted when it differs from the last one noted, so 40 frames shrink to the
            // sequence of changes.
            if (written.Count == 0 || written[^1] != View.scoreText.Value) written.Add(View.scoreText.Value);
            if (i == 13) Assert.Equal("100", View.scoreText.Value); // 0.28 s after the second call
        }

        Assert.Equal(new[] { "100", "113" }, written);
    }

    [Fact]
    public void The_bounce_settles_the_gain_back_at_its_own_place_and_size()
    {
        var t = View.scoreAdd!.Transform;
        var place = t.LocalPosition;
        View.SetScore(3, 3);
        hud.Run(0.2);
        // Shows that the bounce is under way, since otherwise the checks after it would hold
        // without any movement.
        Assert.NotEqual(Vector2.One, t.LocalScale);
        hud.Run(2.0); // past the bounce and its fade
        Assert.Equal(Vector2.One, t.LocalScale);
        Assert.True(Vector2.Distance(place, t.LocalPosition) < 1e-3f, $"{t.LocalPosition} is not back at {place}"); // float rounding of the hop only
    }

    /// <summary>
    /// Follows one gain over time: full at 0.9 s, partly faded at 1.45 s, and at 2.45 s stopped
    /// with its text emptied. The next gain has to bring the alpha back to 1, or it would start out
    /// invisible.
    /// </summary>
    [Fact]
    public void The_gain_shows_for_a_moment_then_fades_and_leaves_nothing_until_the_next_points()
    {
        var gain = View.scoreAdd!;
        View.SetScore(15, 15);
        hud.Run(0.9);
        Assert.Equal("+15", gain.Value);
        Assert.Equal(1f, gain.Alpha, 3);

        hud.Run(0.55);
        Assert.InRange(gain.Alpha, 0.05f, 0.95f); // fading out

        hud.Run(1.0);
        Assert.False(View.scoreAddAnimator!.IsPlaying);
        Assert.Equal("", gain.Value);

        // Minutes later the next points show in full again.
        hud.Run(60);
        Assert.Equal("", gain.Value);
        View.SetScore(10, 25);
        hud.Run(0.5);
        Assert.Equal("+10", gain.Value);
        Assert.Equal(1f, gain.Alpha, 3);
    }

    [Fact]
    public void Badges_show_positive_counts_and_hide_the_rest()
    {
        // All four badges are shown first, so the second call really has to hide two of them. The
        // badge is the parent object of the count text.
        View.SetQuanlityBooters([3, 3, 3, 3]);
        View.SetQuanlityBooters([0, 2, 0, 1]);

        bool[] shown = View.textQuanlityBoosters.Select(t => t!.Transform.Parent!.SceneObject.ActiveSelf).ToArray();
        Assert.Equal(new[] { false, true, false, true }, shown);
        Assert.Equal("2", View.textQuanlityBoosters[1]!.Value);
        Assert.Equal("1", View.textQuanlityBoosters[3]!.Value);
        Assert.Equal("3", View.textQuanlityBoosters[0]!.Value); // hidden, text left as it was
    }

    /// <summary>
    /// The list has one count for four badges. The missing ones are treated as none owned, and
    /// reading past the end of the list must not throw.
    /// </summary>
    [Fact]
    public void A_short_count_list_from_a_damaged_store_hides_the_missing_badges()
    {
        View.SetQuanlityBooters([1, 1, 1, 1]);
        View.SetQuanlityBooters([2]);
        bool[] shown = View.textQuanlityBoosters.Select(t => t!.Transform.Parent!.SceneObject.ActiveSelf).ToArray();
        Assert.Equal(new[] { true, false, false, false }, shown);
    }

    /// <summary>
    /// A click on a booster with a count of 0 opens the panel with that booster chosen and makes
    /// one popup report. It must not go on to use the booster. The first and last index are tried.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_booster_owned_none_of_opens_the_boosters_panel_on_that_booster(int booster)
    {
        hud.Player.SetSkills([1, 1, 1, 1]);
        var skills = hud.Player.Skills;
        skills[booster] = 0;
        hud.Player.SetSkills(skills);

        hud.Click(View.btnBooters[booster]!);

        var panel = View.powerBootersPopup!;
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(booster, panel.currentBooster);
        Assert.Equal(panel.infos[booster], panel.textInfo!.Value);
        Assert.Equal(new[] { true }, hud.PopupReports);
        Assert.Empty(hud.UsedBoosters);
    }

    /// <summary>
    /// Init is called twice on purpose. If it added a handler each time, one click would record the
    /// booster twice and the listener count would be 2.
    /// </summary>
    [Fact]
    public void An_owned_booster_is_used_at_once_and_init_again_keeps_one_handler_per_button()
    {
        hud.Player.SetSkills([0, 0, 1, 0]);
        View.Init(hud.Player, hud.UsedBoosters.Add);
        View.Init(hud.Player, hud.UsedBoosters.Add);

        hud.Click(View.btnBooters[2]!);

        Assert.Equal(new[] { 2 }, hud.UsedBoosters);
        Assert.False(View.powerBootersPopup!.SceneObject.ActiveSelf);
        Assert.Empty(hud.PopupReports);
        Assert.Equal(1, View.btnBooters[2]!.OnClick.ListenerCount);
    }

    [Fact]
    public void Pause_opens_over_the_boosters_panel_and_shows_the_play_controls()
    {
        View.OpenPopup(Popup.powerBooters);
        // Booster 1 is chosen so that its sprite is drawn and can be compared with the home icon
        // of the settings panel. The sprite with the higher index is drawn later and so lies on
        // top.
        View.powerBootersPopup!.SetModel(1);
        hud.Step();

        View.OpenPopup(Popup.Pause);
        hud.Step();

        var setting = View.settingPopup!;
        Assert.True(View.powerBootersPopup.SceneObject.ActiveSelf);
        Assert.True(setting.SceneObject.ActiveSelf);
        Assert.True(setting.groupObjectSetting!.ActiveSelf);
        Assert.Equal(new[] { true, true }, hud.PopupReports);
        // The settings panel is drawn over the boosters panel.
        var renderer = hud.Render();
        Assert.True(renderer.IndexOfSprite("ui/icon_home") > renderer.IndexOfSprite("ui/booster_1"));
    }

    /// <summary>
    /// The shop and the continue panel give way to the panel opened after them, but the reward
    /// panel is not part of that exchange and stays open beneath the settings.
    /// </summary>
    [Fact]
    public void Opening_a_panel_hides_the_panels_it_replaces_and_settings_mode_hides_the_play_controls()
    {
        View.OpenPopup(Popup.shop);
        View.OpenPopup(Popup.reward);
        View.OpenContinue(321);
        Assert.Equal(321, View.continuePopup!.score);
        Assert.True(View.continuePopup.SceneObject.ActiveSelf);

        View.OpenPopup(Popup.Setting);

        Assert.False(View.shop!.SceneObject.ActiveSelf);
        Assert.False(View.continuePopup.SceneObject.ActiveSelf);
        Assert.True(View.rewardPopup!.SceneObject.ActiveSelf);
        Assert.True(View.settingPopup!.SceneObject.ActiveSelf);
        Assert.False(View.settingPopup.groupObjectSetting!.ActiveSelf);
    }

    [Theory]
    [InlineData("endGame")]
    [InlineData("newFruit")]
    [InlineData("rate")]
    [InlineData("shop")]
    [InlineData("continue")]
    [InlineData("setting")]
    public void Every_panel_that_another_replaces_is_hidden_when_the_other_opens(string open)
    {
        // Picks the panel to watch; the switch after it opens the same panel through its own
        // opener. The two lists of names must stay in step, and "setting" is the default case in
        // both.
        Component panel = open switch
        {
            "endGame" => View.endGamePopup!,
            "newFruit" => View.newFruitPopup!,
            "rate" => View.ratePopup!,
            "shop" => View.shop!,
            "continue" => View.continuePopup!,
            _ => View.settingPopup!,
        };
        switch (open)
        {
            case "endGame": View.OpenEndGame(10, 20); break;
            case "newFruit": View.OpenNewFruit("", null, 1f); break;
            case "rate": View.OpenPopup(Popup.Rate); break;
            case "shop": View.OpenShop(); break;
            case "continue": View.OpenContinue(5); break;
            default: View.OpenPopup(Popup.Setting); break;
        }
        Assert.True(panel.SceneObject.ActiveSelf);

        // The shop replaces the other panels, but it cannot show that it replaces itself, so for
        // the shop the pause panel is opened instead.
        View.OpenPopup(open == "shop" ? Popup.Pause : Popup.shop);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_end_of_game_and_new_animal_openers_report_a_popup_and_replace_the_open_panel()
    {
        View.OpenContinue(5);
        hud.PopupReports.Clear();
        View.OpenEndGame(1, 2);
        Assert.False(View.continuePopup!.SceneObject.ActiveSelf);
        // The panel that is replaced makes no closing report: a single true stands for the whole
        // exchange.
        Assert.Equal(new[] { true }, hud.PopupReports);

        View.OpenNewFruit("", null, 1f);
        Assert.False(View.endGamePopup!.SceneObject.ActiveSelf);
        Assert.True(View.newFruitPopup!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { true, true }, hud.PopupReports);
    }

    /// <summary>
    /// Both modes use the same settings panel, so the play controls hidden by the first opening
    /// must be brought back by the second.
    /// </summary>
    [Fact]
    public void Pause_after_the_settings_mode_shows_the_play_controls_again()
    {
        View.OpenPopup(Popup.Setting);
        Assert.False(View.settingPopup!.groupObjectSetting!.ActiveSelf);
        View.OpenPopup(Popup.Pause);
        Assert.True(View.settingPopup.groupObjectSetting.ActiveSelf);
    }

    /// <summary>
    /// These two panels need values that OpenPopup does not carry, such as the scores, so they are
    /// shown by OpenEndGame and OpenNewFruit. Passing their Popup value still makes one opening
    /// report.
    /// </summary>
    [Theory]
    [InlineData(Popup.EndGame)]
    [InlineData(Popup.Ads)]
    public void The_end_game_and_new_animal_values_show_nothing_by_themselves(Popup popup)
    {
        View.OpenPopup(popup);
        Assert.False(View.endGamePopup!.SceneObject.ActiveSelf);
        Assert.False(View.newFruitPopup!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { true }, hud.PopupReports);
    }

    [Fact]
    public void The_end_game_opener_shows_the_panel_with_both_scores()
    {
        View.OpenEndGame(120, 340);
        Assert.True(View.endGamePopup!.SceneObject.ActiveSelf);
        Assert.Equal("Score: 120", View.endGamePopup.currentScore!.Value);
        Assert.Equal("Best: 340", View.endGamePopup.highScore!.Value);
    }

    [Fact]
    public void Closing_a_panel_reports_it_closed_exactly_once_even_when_clicked_twice()
    {
        View.OpenPopup(Popup.Pause);
        hud.Step(10);
        hud.PopupReports.Clear();
        var close = View.settingPopup!.closeButton!;

        // Both clicks land before a frame has run, while the panel is still active and starting to
        // shrink, and the second must not report again.
        close.Click();
        close.Click();
        hud.Run(0.3);

        Assert.Equal(new[] { false }, hud.PopupReports);
        Assert.False(View.settingPopup.SceneObject.ActiveSelf);
        // The closing animation shrinks the container, so its scale must be back at one for the
        // next opening.
        Assert.Equal(Vector2.One, View.settingPopup.transformContainer!.LocalScale);
    }

    [Fact]
    public void A_panel_reopened_while_it_shrinks_away_stays_open_at_full_size()
    {
        View.OpenPopup(Popup.powerBooters);
        hud.Step(10);
        View.powerBootersPopup!.Close();
        // Two frames leave the panel partway through its shrinking. The later run lasts longer
        // than a whole closing, so a close that was not cancelled would have hidden the panel by
        // then.
        hud.Step(2);

        View.OpenPopup(Popup.powerBooters);
        hud.Run(0.5);

        Assert.True(View.powerBootersPopup.SceneObject.ActiveSelf);
        Assert.Equal(Vector2.One, View.powerBootersPopup.transformContainer!.LocalScale);
    }

    /// <summary>
    /// The level is used as an index into the five previews, so 3 lights the fourth one. An index
    /// of -1 matches none and hides them all.
    /// </summary>
    [Fact]
    public void The_preview_shows_only_the_asked_level()
    {
        View.SetNextFruitImge(3);
        Assert.Equal(new[] { false, false, false, true, false }, View.nextFruits.Select(o => o!.ActiveSelf).ToArray());
        View.SetNextFruitImge(-1);
        Assert.All(View.nextFruits, o => Assert.False(o!.ActiveSelf));
    }

    /// <summary>
    /// The button records a request and leaves the closing to the controller, so the test then
    /// calls OpenGuide(false) itself to see the guide go.
    /// </summary>
    [Fact]
    public void The_guide_opens_and_closes_and_its_button_asks_the_controller()
    {
        View.OpenGuide(true);
        Assert.True(View.guide!.ActiveSelf);
        var gotIt = View.guide.GetComponentInChildren<Button>()!;
        hud.Step();
        hud.Click(gotIt);
        Assert.Equal(new[] { false }, hud.GuideCloses);
        View.OpenGuide(false);
        Assert.False(View.guide.ActiveSelf);
    }
}
