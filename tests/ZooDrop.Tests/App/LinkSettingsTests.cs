/*
 * Checks that links travel from the config text through the runtime and the entry scene into
 * EntryModel, with the defaults of LinkSettings for whatever is left out.
 */
using Entry;
using Platform;
using Platform.Audio;
using Platform.Device;
using Platform.Storage;
using Services;
using Utilities;
using Scenes;

namespace ZooDrop.Tests.App;

/// <summary>The game's links come from its own section of the engine's config file.</summary>
public class LinkSettingsTests
{
    [Fact]
    public void The_links_section_of_the_config_reaches_the_boot_model_and_a_missing_one_gives_the_defaults()
    {
        var config = GameConfig.Parse("""
            { "frameRate": 50, "Links": { "termsUrl": "terms", "rateUrl": "rate", "leaderBoardId": "ABCDEFGHIJKLMNOPQR" } }
            """);
        using var runtime = new Runtime { Settings = new InMemorySettingsStore(), RethrowHookErrors = true };
        runtime.UseAudio(new NullAudioDevice());
        // The config is handed over before the entry scene is loaded, so that the boot model can
        // be filled from it.
        runtime.SetFacility(config);
        ZooDropGame.Register(runtime);

        runtime.Scenes.LoadSceneAsync(Constants.EntryScene);
        runtime.Step(0.02);

        var model = runtime.FindComponent<EntryModel>()!;
        Assert.Equal("terms", model.tosURL);
        Assert.Equal("rate", model.rateURL);
        // privacyUrl is absent while its neighbours are set, so defaults apply link by link and
        // not only when the section is missing.
        Assert.Equal(new LinkSettings().PrivacyUrl, model.privacyURL);
        Assert.Equal("ABCDEFGHIJKLMNOPQR", model.leaderBoardId);

        var defaults = LinkSettings.From(GameConfig.Parse("{}"));
        Assert.Equal(new LinkSettings().TermsUrl, defaults.TermsUrl);
        Assert.Equal(new LinkSettings().LeaderBoardId, LinkSettings.From(null).LeaderBoardId);
    }
}
