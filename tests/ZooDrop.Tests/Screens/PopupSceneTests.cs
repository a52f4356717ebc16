/*
 * Checks how scenes stack, load and unload, and which of them receives clicks, by running the real
 * menu, loading and play scenes frame by frame. The fixture's Loaded and Focused lists, read after
 * stepping, show the stack and the scenes whose raycasters are on. Some tests follow the switch
 * from menu to play through the loading scene; others put a small Overlay scene of their own on
 * the menu. Showing or closing a scene is followed by two frames before the result is read.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using Utilities;

namespace ZooDrop.Tests.Screens;

/// <summary>Scenes stacked with the input focus, the switch behind the loading scene and the parameter record.</summary>
public class PopupSceneTests : IDisposable
{
    private readonly MenuFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Play_goes_through_the_loading_scene_which_alone_is_loaded_and_focused_between_one_and_one_and_a_half_seconds()
    {
        var menu = game.LoadMenu();
        var samples = new List<(double T, string[] Loaded, string? Active, string[] Focused)>();
        game.Click(menu.playButton!);
        double clicked = game.Time;
        // Takes a sample after each of 200 frames, 4 s in all, so the asserts below can look up
        // any moment of the switch afterwards.
        for (int i = 0; i < 200; i++)
        {
            game.Step();
            samples.Add((game.Time - clicked, game.Loaded, game.Runtime.Scenes.ActiveScene?.Name, game.Focused));
        }

        // The loading scene comes on top of the menu at once and takes the focus.
        var first = samples.First(s => s.Loaded.Contains(Constants.LoadingScene));
        Assert.True(first.T < 0.1, $"loading scene only at {first.T}");
        Assert.Equal([Constants.MainScene, Constants.LoadingScene], first.Loaded);
        Assert.Equal([Constants.LoadingScene], first.Focused);

        // The window lies a little inside 1 to 1.5 s, leaving room for the frames in which the
        // menu unloads and the play scene arrives.
        var between = samples.Where(s => s.T > 1.06 && s.T < 1.48).ToList();
        Assert.NotEmpty(between);
        Assert.All(between, s =>
        {
            Assert.Equal([Constants.LoadingScene], s.Loaded);
            Assert.Equal(Constants.LoadingScene, s.Active);
            Assert.Equal([Constants.LoadingScene], s.Focused);
        });

        // The target loads on top of the loading scene and takes the focus and the active slot.
        var target = samples.First(s => s.Loaded.Contains(Constants.GameScene));
        // The lower bound is half a frame under 1.5 s, so rounding in the summed frame times
        // cannot fail a switch that comes right on time.
        Assert.InRange(target.T, 1.49, 1.7);
        Assert.Equal([Constants.LoadingScene, Constants.GameScene], target.Loaded);
        Assert.Equal(Constants.GameScene, target.Active);
        Assert.Equal([Constants.GameScene], target.Focused);

        // The bar is full and the loading scene has gone; the play scene keeps the focus.
        var last = samples[^1];
        Assert.Equal([Constants.GameScene], last.Loaded);
        Assert.Equal([Constants.GameScene], last.Focused);
        Assert.Equal(Constants.GameScene, last.Active);
        Assert.NotNull(game.Runtime.FindComponent<Game.GameController>());
    }

    [Fact]
    public void The_switch_keeps_its_timers_when_the_game_clock_stands_still()
    {
        var menu = game.LoadMenu();
        // With the time scale at zero, scaled time does not move, so the switch can finish only if
        // its timers run on unscaled time. The 1.7 s that follow are 85 frames, past the 1.5 s it
        // takes.
        game.Runtime.Clock.TimeScale = 0f;
        menu.OnClickLoadGame();
        game.Run(1.7);
        Assert.Contains(Constants.GameScene, game.Loaded);
        Assert.DoesNotContain(Constants.MainScene, game.Loaded);
    }

    [Fact]
    public void The_loading_text_cycles_its_dots_from_one_and_the_scene_closes_before_it_could_say_complete()
    {
        game.LoadMenu().OnClickLoadGame();
        game.Step(2);
        var loading = game.Runtime.FindComponent<Loading>()!;
        var text = loading.loadingText!;
        Assert.Equal("Loading.", text.Value);
        var seen = new List<string> { text.Value };
        // Records a text only when it differs from the last one, so seen holds the order of
        // changes however many frames each lasts. The second check of IsDestroyed is needed
        // because the step itself may destroy the component.
        while (!loading.IsDestroyed)
        {
            game.Step();
            if (!loading.IsDestroyed && seen[^1] != text.Value) seen.Add(text.Value);
        }
        Assert.Equal(["Loading.", "Loading..", "Loading...", "Loading", "Loading."], seen.Take(5));
        Assert.DoesNotContain("Loading Complete", seen);
        // Six more seconds give any close still waiting time to run; closing the scene a second
        // time would log the warning looked for here.
        game.Run(6);
        Assert.DoesNotContain(game.Log, l => l.Text.StartsWith("Cannot close", StringComparison.Ordinal));
    }

    [Fact]
    public void The_loading_word_is_centred_under_the_logo_and_its_dots_hang_after_it()
    {
        game.LoadMenu().OnClickLoadGame();
        game.Step(2);
        var loading = game.Runtime.FindComponent<Loading>()!;
        var renderer = new Platform.Testing.RecordingRenderer();
        var seen = new Dictionary<string, (float Left, float Centre)>();
        // Stops once all four forms of the text have been measured, or when the loading scene
        // goes, in which case the assert on the keys shows what is missing.
        while (!loading.IsDestroyed && seen.Count < 4)
        {
            game.Step();
            // Emptied before each render, so the word and the logo are read from the same frame.
            renderer.Clear();
            game.Runtime.Render(renderer);
            // The word itself is the last of its draws (the outline's come first).
            var word = renderer.Texts().LastOrDefault(t => t.Text!.StartsWith("Loading", StringComparison.Ordinal));
            if (word.Text == null || seen.ContainsKey(word.Text)) continue;
            // The recording renderer's letters are all half the font size wide.
            float stem = 0.5f * word.FontSize * "Loading".Length;
            var logo = renderer.Sprites("logo").Last();
            // Keeps the left edge and how far the word's middle lies from the logo's. Only the
            // seven letters count: at font size 40 the stem is 0.5 * 40 * 7 = 140, so the middle
            // is 70 right of the edge, whatever dots follow.
            seen[word.Text] = (word.Bounds.X, word.Bounds.X + stem / 2 - logo.Center.X);
        }
        Assert.Equal(["Loading", "Loading.", "Loading..", "Loading..."], seen.Keys.Order(StringComparer.Ordinal));
        Assert.All(seen.Values, v => Assert.Equal(0f, v.Centre, 0.5f));
        // The left edge must be the same for all four texts; if the dots were centred along with
        // the word, it would jump as they come and go.
        Assert.All(seen.Values, v => Assert.Equal(seen["Loading"].Left, v.Left, 0.5f));
    }

    [Fact]
    public void Closing_a_scene_that_is_already_unloaded_warns_and_changes_nothing()
    {
        game.LoadMenu();
        game.Runtime.Scenes.Register("Overlay", _ => Ui.Canvas(game.Runtime, "OverlayCanvas", 50));
        var op = PopupHelpers.Show("Overlay");
        game.Step(2);
        // The scene is kept after its close, so the second close below is given one that was valid
        // once and is now unloaded.
        var overlay = op.Scene!;
        Assert.Equal(["Overlay"], game.Focused);
        PopupHelpers.Close(overlay);
        game.Step(2);
        Assert.Equal([Constants.MainScene], game.Focused);

        game.Log.Clear();
        // The null result shows that no unload was started, and the asserts after it that the menu
        // stays loaded, active and focused.
        Assert.Null(PopupHelpers.Close(overlay));
        game.Step(2);
        Assert.Contains((LogLevel.Warning, "Cannot close an invalid or unloaded scene: Overlay"), game.Log);
        Assert.Equal([Constants.MainScene], game.Loaded);
        Assert.Equal([Constants.MainScene], game.Focused);
        Assert.Equal(Constants.MainScene, game.Runtime.Scenes.ActiveScene!.Name);

        // By a name no loaded scene has: the same warning, and the focus is handed back all the same.
        game.Log.Clear();
        PopupHelpers.Close("Overlay");
        game.Step(2);
        Assert.Contains((LogLevel.Warning, "Cannot close an invalid or unloaded scene: Overlay"), game.Log);
        Assert.Equal([Constants.MainScene], game.Focused);
    }

    [Fact]
    public void A_scene_on_top_takes_the_clicks_from_the_one_underneath_while_an_ads_button_still_answers()
    {
        var menu = game.LoadMenu();
        var clicks = new List<string>();
        menu.settingButton!.OnClick.AddListener(() => clicks.Add("settings"));
        // A small scene on top that covers none of the menu's buttons.
        game.Runtime.Scenes.Register("Overlay", _ =>
        {
            var c = Ui.Canvas(game.Runtime, "OverlayCanvas", 50);
            Ui.Button(c, "Corner", UiRect.At(Anchor.TopLeft, new Vector2(0, 0), new Vector2(100, 100), new Vector2(0, 1)), null,
                onClick: () => clicks.Add("overlay"));
        });
        var ad = Ui.Canvas(game.Runtime, "RewardedAdScreen", 1000);
        ad.SceneObject.MakePersistent();
        var close = Ui.Button(ad, "Close", UiRect.At(Anchor.TopRight, new Vector2(0, 0), new Vector2(100, 100), new Vector2(1, 1)), null,
            onClick: () => clicks.Add("ad"));

        PopupHelpers.Show("Overlay");
        game.Step(2);
        game.Click(menu.settingButton);
        game.Click(close);
        // The click on the settings button left no entry although the overlay does not cover it,
        // so it was stopped by the lost focus and not by something in its way.
        Assert.Equal(["ad"], clicks);

        PopupHelpers.Close("Overlay");
        game.Step(2);
        // The same click now gets through, which proves that the listener worked and that the
        // overlay alone had kept it silent.
        game.Click(menu.settingButton);
        Assert.Equal(["ad", "settings"], clicks);
    }
}
