/*
 * Drives the HUD's panels through the view and reads the results from the counters and lists that
 * HudFixture wires into their callbacks. PopupReports gains true when a panel opens and false when
 * it closes, so one full visit leaves exactly that pair. Time moves only when the fixture steps
 * its clock, 0.02 seconds a frame, which makes the countdowns and delays repeatable.
 * ButtonSoundTests uses the same fixture to count plays of the button sound.
 */
using Game;
using Platform.UI;

namespace ZooDrop.Tests.Hud;

/// <summary>The play scene's panels as far as the HUD drives them: the countdown, the stars, the offer, the delayed close.</summary>
public class PanelTests : IDisposable
{
    private readonly HudFixture hud = new();

    public void Dispose() => hud.Dispose();

    [Fact]
    public void The_continue_panel_left_alone_counts_five_to_one_then_ends_the_game_once()
    {
        hud.View.OpenContinue(42);
        var shown = new List<string>();
        // The bound of 300 frames is 6 seconds, longer than the count of five, so a panel that
        // never closes fails the checks below instead of hanging the test.
        for (int i = 0; i < 300 && hud.View.continuePopup!.SceneObject.ActiveSelf; i++)
        {
            var t = hud.View.continuePopup.timeText!.Value;
            // Keeps a text only when it differs from the last one, which turns some fifty equal
            // frames per number into one entry.
            if (shown.Count == 0 || shown[^1] != t) shown.Add(t);
            hud.Step();
        }

        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, shown.Take(5));
        Assert.Equal(1, hud.EndGames);
        Assert.Equal(new[] { true, false }, hud.PopupReports);
        Assert.InRange(hud.Runtime.Clock.Time, 5.0, 5.3);
        // Six more seconds would fit a whole second countdown, so an end reported twice would show
        // here.
        hud.Run(6);
        Assert.Equal(1, hud.EndGames);
    }

    [Fact]
    public void Reopening_the_continue_panel_starts_again_at_five()
    {
        hud.View.OpenContinue(1);
        hud.Run(2.5);
        hud.View.continuePopup!.SceneObject.SetActive(false);
        hud.View.OpenContinue(1);
        hud.Step();
        Assert.Equal("5", hud.View.continuePopup.timeText!.Value);
        // The new count has run about 4 of its 5 seconds; one carried on from the first opening
        // would have passed 6 and ended the game.
        hud.Run(4.0);
        Assert.Equal(0, hud.EndGames);
    }

    [Fact]
    public void Without_an_ad_the_revive_button_changes_nothing_and_the_count_goes_on()
    {
        hud.View.OpenContinue(1);
        hud.Run(1);
        hud.View.continuePopup!.watchAdButton!.Click();
        Assert.Equal(0, hud.Revives);
        // The click came at 1 second, so 5.5 seconds have passed in total and the count has run
        // out without a pause or restart.
        hud.Run(4.5);
        Assert.Equal(1, hud.EndGames);
    }

    [Fact]
    public void The_rating_panel_opens_on_five_stars_and_reports_the_chosen_number_once()
    {
        var rate = hud.View.ratePopup!;
        // Leaves a different choice behind, so the index 4 read after opening must come from the
        // opening itself.
        rate.OnClickStar(1);
        hud.View.OpenPopup(Popup.Rate);
        hud.Step();
        Assert.Equal(4, rate.starIndex);

        // Star indexes start at 0: index 1 lights stars 0 and 1, and the rating reported is 1 + 1
        // = 2.
        rate.OnClickStar(1);
        Assert.Equal(Platform.Rendering.Color.White, rate.starImage[1]!.Color);
        Assert.NotEqual(Platform.Rendering.Color.White, rate.starImage[2]!.Color);
        rate.rateButton!.Click();
        hud.Run(0.3);

        Assert.Equal(new[] { 2 }, hud.Rates);
        Assert.False(rate.SceneObject.ActiveSelf);
        Assert.Equal(new[] { true, false }, hud.PopupReports);
    }

    [Fact]
    public void The_boosters_panel_keeps_its_booster_and_hands_buy_and_close_back()
    {
        var panel = hud.View.powerBootersPopup!;
        hud.View.OpenPopup(Popup.powerBooters);
        panel.SetModel(3);
        Assert.Equal("Shake the box to mix them up", panel.textInfo!.Value);
        Assert.Equal("ui/booster_3", panel.model!.Sprite!.Name);
        // The cleared sprite serves as a marker, since a reload would fill it again.
        panel.model.Sprite = null;
        panel.SetModel(3); // the same booster again: nothing reloads
        Assert.Null(panel.model.Sprite);

        panel.btnBuy!.Click();
        hud.Run(0.3);
        Assert.Equal(new[] { 3 }, hud.BoughtBoosters);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_new_animal_panel_can_be_closed_only_after_its_delay()
    {
        var panel = hud.View.newFruitPopup!;
        hud.View.OpenNewFruit("ignored", null, 2f);
        Assert.Equal("New Animal Unlocked", panel.messageText!.Value);
        Assert.False(panel.messageNoThanks!.ActiveSelf);
        // At 1.5 of the 2 seconds Close must have no effect; the next 0.6 seconds pass the limit
        // and bring up the control that closes the panel.
        hud.Run(1.5);
        panel.Close();
        Assert.True(panel.SceneObject.ActiveSelf);

        hud.Run(0.6);
        Assert.True(panel.messageNoThanks.ActiveSelf);
        hud.Click(panel.messageNoThanks.GetComponent<Button>()!);
        hud.Run(0.3);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(new[] { true, false }, hud.PopupReports);
    }

    [Fact]
    public void Settings_restart_asks_first_and_the_switches_show_the_given_states()
    {
        var setting = hud.View.settingPopup!;
        // Replaces the all-on states given by the fixture, with mixed values so that swapped
        // switches would be noticed.
        hud.View.InitSetting(false, true, false, _ => { }, _ => { }, _ => { }, () => hud.Restarts++, () => hud.Homes++);
        hud.View.OpenPopup(Popup.Pause);
        hud.Step(10);
        Assert.False(setting.music!.isOn);
        Assert.True(setting.sound!.isOn);
        Assert.False(setting.vibration!.on!.ActiveSelf);

        hud.Click(setting.restartButton!);
        Assert.True(setting.popupConfirm!.ActiveSelf);
        // The first button only brings up the question; the restart callback waits for
        // restartButton2.
        Assert.Equal(0, hud.Restarts);
        hud.Step(10);
        hud.Click(setting.restartButton2!);
        Assert.Equal(1, hud.Restarts);
    }
}

/// <summary>Every control of the HUD and its panels plays the button sound once per click.</summary>
public class ButtonSoundTests : IDisposable
{
    private readonly HudFixture hud = new();

    public void Dispose() => hud.Dispose();

    [Fact]
    public void Booster_help_star_and_close_buttons_click_once_each()
    {
        hud.Click(hud.View.btnBooters[0]!);
        // The count runs on through the whole test, so each step expects one more than the last.
        Assert.Equal(1, hud.Clicks); // and the boosters panel opens
        hud.Step(10);
        hud.Click(hud.View.powerBootersPopup!.closeButton!);
        Assert.Equal(2, hud.Clicks);
        // Gives the panel time to close, because an open one would catch the pointer before the
        // guide button below it.
        hud.Run(0.3);

        hud.Click(hud.View.guideButton!);
        Assert.Equal(3, hud.Clicks);

        hud.View.OpenPopup(Game.Popup.Rate);
        hud.Step(10);
        hud.View.ratePopup!.starImage[2]!.GetComponent<Platform.UI.Button>()!.Click();
        Assert.Equal(4, hud.Clicks);
    }

    [Fact]
    public void Turning_the_sound_switch_off_makes_no_click_and_turning_it_on_does()
    {
        var sound = hud.View.settingPopup!.sound!;
        // The sound callback sets the real AudioService, so the switch decides whether its own
        // click can be heard.
        hud.View.InitSetting(true, true, true, _ => { }, on => hud.AudioService.SoundOn = on, _ => { }, () => { }, () => { });
        hud.View.OpenPopup(Game.Popup.Pause);
        hud.Step(10);
        var button = sound.GetComponent<Platform.UI.Button>()!;

        hud.Click(button);
        Assert.False(hud.AudioService.SoundOn);
        Assert.Equal(0, hud.Clicks);
        hud.Click(button);
        Assert.True(hud.AudioService.SoundOn);
        Assert.Equal(1, hud.Clicks);
    }
}
