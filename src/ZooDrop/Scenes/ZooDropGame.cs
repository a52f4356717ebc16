using Platform;
using Platform.Rendering;
using Utilities;

namespace Scenes;

/// <summary>The game's scenes, registered by name, and its start: the boot scene first.</summary>
public static class ZooDropGame
{
    public static string AssetsRoot => Platform.Device.AssetsFolder.ForThisProgram();

    /// <summary>
    /// Registers every scene, puts up the settings store's notices and asks for the boot scene, once
    /// the store has read the stored progress (at once, unless another program holds it).
    /// </summary>
    /// <param name="systemLanguage">The system's language, spoken until the player chooses one; null is English.</param>
    /// <param name="replay">A replay file to watch once the menu is up (the command line's <c>--replay</c>), or null.</param>
    public static void Start(Runtime runtime, string? systemLanguage = null, string? replay = null)
    {
        if (replay != null) ReplayPlayback.AskAtStart(runtime, replay);
        // The leaderboard kept on this machine checks scores with the game's own rules, as a server does.
        if (runtime.GetFacility<Platform.Ranking.IRankingBackend>() is Platform.Ranking.EmbeddedRankingBackend { Verifier: null } embedded)
            embedded.Verifier = new LocalReplayVerifier();
        Utilities.Texts.UseSystemLanguage(runtime, systemLanguage);
        Register(runtime);
        MainScene.Popups.FocusRing.Install(runtime);
        MainScene.Component.StoreStatusView.Install(runtime,
            () => runtime.Scenes.LoadSceneAsync(Constants.EntryScene, LoadSceneMode.Single));
    }

    public static void Register(Runtime runtime)
    {
        SpriteLibrary.Use(runtime, Path.Combine(AssetsRoot, "art"));
        runtime.Scenes.Register(Constants.EntryScene, EntryScene.Build);
        runtime.Scenes.Register(Constants.MainScene, MainMenuScene.Build);
        runtime.Scenes.Register(Constants.GameScene, GamePlayScene.Build);
        runtime.Scenes.Register(Constants.LoadingScene, LoadingScene.Build);
    }
}
