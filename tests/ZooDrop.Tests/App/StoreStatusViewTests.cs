/*
 * Boots the game headless against a settings store whose status each test sets by hand, then reads
 * the recorded draw calls to see which notice appears and whether it covers the scene. A test sets
 * the status, starts the game, steps it with Run and inspects loaded scenes or drawn text.
 * Stepping records nothing, so Draw must come before any look at the renderer; AssertOnTop draws
 * for itself. xUnit builds a new instance per test, so store, runtime and recording are not shared
 * between tests.
 */
using MainScene.Component;
using Platform;
using Platform.Audio;
using Platform.Storage;
using Platform.Testing;
using Utilities;
using Scenes;

namespace ZooDrop.Tests.App;

/// <summary>The store's notices drawn over the game: a banner when progress cannot be saved, a panel in front of play when it cannot be read.</summary>
public sealed class StoreStatusViewTests : IDisposable
{
    private const double Frame = 0.02;
    private readonly StatusStore settings = new();
    private readonly Runtime runtime;
    private readonly RecordingRenderer renderer = new();

    public StoreStatusViewTests()
    {
        runtime = new Runtime { Settings = settings, RethrowHookErrors = true };
        runtime.UseAudio(new NullAudioDevice());
    }

    public void Dispose() => runtime.Dispose();

    [Fact]
    public void An_unreadable_store_holds_the_boot_behind_a_panel_until_it_reads()
    {
        settings.Status = StoreStatus.Unreadable("the settings file is in use by another program");
        ZooDropGame.Start(runtime);
        // 150 frames, six times the 0.5 seconds in which a readable store reaches the entry scene,
        // so a boot that is merely slow does not pass as held.
        Run(3.0);
        Assert.Null(SceneObject.FindWithTag(Constants.ServicesTag));
        Assert.DoesNotContain(runtime.Scenes.LoadedScenes, s => s.Name == Constants.EntryScene);
        var words = StoreStatusView.PanelWords(settings.Status);
        // The panel's words are broken into lines, so a break may fall inside the phrase; joining
        // them with spaces lets it match.
        Assert.Contains("in use by another program", words.Replace('\n', ' '));
        AssertOnTop(words.Split('\n')[0]);

        settings.Status = StoreStatus.Ok;
        Run(0.5);
        Assert.Contains(runtime.Scenes.LoadedScenes, s => s.Name == Constants.EntryScene);
        Assert.NotNull(SceneObject.FindWithTag(Constants.ServicesTag));
        // Without a new drawing the search would still see the panel recorded by AssertOnTop.
        Draw();
        Assert.Null(renderer.FindText(words.Split('\n')[0]));
    }

    [Fact]
    public void A_store_that_cannot_save_shows_the_banner_over_every_scene_and_boots_at_once()
    {
        settings.Status = StoreStatus.ReadOnly("the data folder is read-only");
        ZooDropGame.Start(runtime);
        Run(0.5);
        Assert.Contains(runtime.Scenes.LoadedScenes, s => s.Name == Constants.EntryScene);
        AssertOnTop("Progress cannot be saved: the data folder is read-only.");

        // Past the loading bar, over the main menu.
        Run(7.0);
        Assert.Contains(runtime.Scenes.LoadedScenes, s => s.Name == Constants.MainScene);
        AssertOnTop("Progress cannot be saved: the data folder is read-only.");

        settings.Status = StoreStatus.Ok;
        Run(0.1);
        Draw();
        Assert.Null(renderer.FindText("Progress cannot be saved: the data folder is read-only."));
    }

    [Fact]
    public void A_store_that_is_fine_shows_nothing_and_boots_as_before()
    {
        ZooDropGame.Start(runtime);
        Run(0.5);
        Assert.Contains(runtime.Scenes.LoadedScenes, s => s.Name == Constants.EntryScene);
        Draw();
        Assert.DoesNotContain(renderer.Texts(), t => t.Text!.Contains("Progress cannot", StringComparison.Ordinal));
        Assert.DoesNotContain(renderer.Texts(), t => t.Text!.Contains(StoreStatusView.PanelTitle, StringComparison.Ordinal));
    }

    private void Run(double seconds)
    {
        // Adding 0.02 repeatedly gathers rounding error; the small slack keeps a sum just under
        // the end from running an extra frame, so 0.5 seconds is 25 steps.
        for (double t = 0; t < seconds - 1e-9; t += Frame) runtime.Step(Frame);
    }

    private void Draw()
    {
        renderer.Clear();
        runtime.Render(renderer);
    }

    /// <summary>The text is drawn, and nothing of any scene is drawn after it (but the notice's own parts).</summary>
    private void AssertOnTop(string text)
    {
        Draw();
        var calls = renderer.Calls;
        int at = -1;
        // Searching from the end finds the last drawing of the text, so only what follows that one
        // counts as covering it.
        for (int i = calls.Count - 1; i >= 0; i--)
        {
            if (calls[i].Kind == DrawKind.Text && calls[i].Text == text) { at = i; break; }
        }
        Assert.True(at >= 0, $"'{text}' is not drawn");
        var after = calls.Skip(at + 1).Where(c => c.Kind is DrawKind.Sprite or DrawKind.Text).ToList();
        Assert.All(after, c => Assert.True(c.Kind == DrawKind.Text, $"{c.SpriteName} is drawn over the notice"));
    }

    private sealed class StatusStore : ForwardingSettingsStore, ISettingsStore
    {
        /// <summary>
        /// Hides the base's status; naming ISettingsStore again on the class makes reads through
        /// the interface reach this settable one.
        /// </summary>
        public new StoreStatus Status { get; set; } = StoreStatus.Ok;
    }
}
