using Audio;
using Entry;
using Platform;
using Platform.Device;
using Platform.Rendering;
using Platform.UI;
using Services;
using Utilities;
using static Utilities.Texts;

namespace Scenes;

/// <summary>The boot scene: the loading screen, the music object, the manager object and the boot controller.</summary>
public static class EntryScene
{
    /// <summary>The loading bar's fill colour; the end-to-end test looks for it.</summary>
    public const uint BarFillColor = 0xFFB13B;

    /// <summary>The bar's centre, in screen pixels below the middle of the screen.</summary>
    public const float BarCenterY = -422f;
    public const float BarWidth = 756f;
    public const float BarHeight = 40f;

    public static void Build(Scene scene)
    {
        var runtime = SceneKit.Runtime;
        var links = LinkSettings.From(runtime.GetFacility<GameConfig>());

        SceneKit.MainCamera(Color.FromHex(0x8ED3F0));

        var canvas = Ui.Canvas(runtime, "Canvas");
        var (bar, text) = LoadingScreen(canvas, takesTouches: false);

        // While the clips are still being made in the background, the boot controller adds the music
        // player and the sounds once they are ready: the first frame shows the bar without waiting.
        bool clipsLater = SoundLibrary.IsLoading;
        var musicObject = new SceneObject("Music");
        var music = clipsLater ? null : musicObject.AddComponent(new Music { musics = SoundLibrary.CreateMusicTracks() });

        // The outside services live on the manager object for the whole run.
        var manager = new SceneObject(ServiceComposition.ManagerObjectName);
        ServiceComposition.AddOutsideServices(manager);

        var entry = new SceneObject("Entry");
        var model = entry.AddComponent(new EntryModel
        {
            tosURL = links.TermsUrl,
            privacyURL = links.PrivacyUrl,
            rateURL = links.RateUrl,
            leaderBoardId = links.LeaderBoardId,
        });
        var view = entry.AddComponent(new EntryView { loadingBar = bar, loadingText = text });
        entry.AddComponent(new EntryController
        {
            objectManager = manager,
            model = model,
            view = view,
            sounds = clipsLater ? [] : SoundLibrary.CreateSounds(),
            music = music,
            musicObject = musicObject,
            composeServices = ServiceComposition.Boot,
        });
    }

    /// <summary>
    /// The loading screen of the boot scene and of the loading scene, alike so that the switch from one
    /// to the other does not show: the menu's background (in the window's bars too), the logo, the bar
    /// and the "Loading" word. <paramref name="takesTouches"/>: the background catches every touch.
    /// </summary>
    internal static (Image Bar, Text Text) LoadingScreen(Canvas canvas, bool takesTouches)
    {
        Ui.Image(canvas, "Background", UiRect.Fill(), SceneKit.Art("menu_background"), raycastTarget: takesTouches);
        // The bars around the picture, where the window is wider or taller than the game, show it too.
        canvas.Runtime.Screen.Backdrop = SceneKit.Art("menu_background");
        var logo = SceneKit.Art("logo");
        Ui.Image(canvas, "Logo", UiRect.Centered(logo.PixelWidth, logo.PixelHeight, 0, 330), logo, raycastTarget: false);

        Ui.Rect(canvas, "BarFrame", UiRect.Centered(BarWidth + 28, BarHeight + 28, 0, BarCenterY), new Color(92, 58, 33, 235), raycastTarget: false);
        Ui.Rect(canvas, "BarTrack", UiRect.Centered(BarWidth, BarHeight, 0, BarCenterY), new Color(255, 240, 214), raycastTarget: false);
        var bar = Ui.Rect(canvas, "BarFill", UiRect.Centered(BarWidth, BarHeight, 0, BarCenterY), Color.FromHex(BarFillColor), raycastTarget: false);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        // The word is centred; the dots that count up after it hang to its right.
        var text = Ui.Text(canvas, "LoadingText", UiRect.Centered(BarWidth, 90, 0, BarCenterY + 82), T("loading"), 64, Color.FromHex(0x5C3A21));
        text.HangingTrail = '.';
        text.AutoShrink = true;
        text.OutlineWidth = 4f;
        text.OutlineColor = new Color(255, 255, 255, 230);
        return (bar, text);
    }
}
