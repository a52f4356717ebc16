using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.UI;
using Services;
using Utilities;
using static Utilities.Texts;

namespace Scenes;

/// <summary>
/// Lays out the house ads the demo network shows: a rewarded and an interstitial screen (an opaque
/// backdrop that takes every click, a card with "Advertisement", a game animal, a tip, the
/// countdown and a round close control) and the bottom banner strip, all kept for the whole run
/// above every scene.
/// </summary>
public static class AdScreens
{
    public const int FullScreenSortOrder = 1000;
    public const int BannerSortOrder = 900;
    public const string RewardedName = "RewardedAdScreen";
    public const string InterstitialName = "InterstitialAdScreen";
    public const string BannerName = "BannerBottom";

    /// <summary>The banner strip's colour; the end-to-end test looks for it.</summary>
    public const uint BannerColor = 0x2E7D6B;

    /// <summary>The full-screen card's heading colour.</summary>
    public const uint CardHeadColor = 0xF7B733;

    private static readonly Color Brown = Color.FromHex(0x5A3314);
    private static readonly Color Ink = Color.FromHex(0x3A2A3C);

    public static AdOverlay Build(Runtime runtime, int bannerHeight)
    {
        var host = new SceneObject(runtime, "AdOverlay");
        host.MakePersistent();
        var rewarded = FullScreen(runtime, RewardedName, "ad.rewarded");
        var interstitial = FullScreen(runtime, InterstitialName, "ad.interstitial");
        var (banner, bannerButton) = Banner(runtime, bannerHeight);
        var sprites = SceneKit.Sprites;
        var animals = new Sprite?[11];
        for (int i = 0; i < animals.Length; i++) animals[i] = sprites.Get("animals/animal_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "_happy");
        return host.AddComponent(new AdOverlay
        {
            rewarded = rewarded,
            interstitial = interstitial,
            banner = banner,
            bannerButton = bannerButton,
            animals = animals,
        });
    }

    /// <param name="subtitle">The key of the words under the logo.</param>
    private static AdOverlay.Screen FullScreen(Runtime runtime, string name, string subtitle)
    {
        var canvas = Ui.Canvas(runtime, name, FullScreenSortOrder);
        canvas.SceneObject.MakePersistent();
        // Opaque: the advertisement takes the whole screen, so no panel's close shows through beside its own.
        Ui.Rect(canvas, "Backdrop", UiRect.Fill(), new Color(24, 14, 36, 255));

        var tag = Ui.Image(canvas, "AdvertisementTag", UiRect.At(Anchor.Top, 0, -60, 460, 100), SceneKit.Art("ui/button_blue"), raycastTarget: false);
        var label = Follow(runtime, Ui.Text(tag, "Advertisement", UiRect.Fill(10, 8, 10, 0), "", 46, Color.White), "ad.label");
        label.ShadowOffset = new Vector2(0, -3);
        label.ShadowColor = new Color(40, 30, 50, 150);

        var cardImage = Ui.Image(canvas, "Card", UiRect.Centered(900, 1320, 0, -20), SceneKit.Art("ui/panel"));
        var card = cardImage.SceneObject.AddComponent<Button>();
        card.TargetGraphic = cardImage;
        // The keys close the advertisement; they do not follow it.
        card.Focusable = false;
        var logo = SceneKit.Art("logo");
        Ui.Image(cardImage, "Logo", UiRect.At(Anchor.Top, 0, -50, 520, 340), logo, raycastTarget: false).PreserveAspect = true;
        var sub = Follow(runtime, Ui.Text(cardImage, "Subtitle", UiRect.At(Anchor.Top, 0, -405, 780, 70), "", 46, Color.FromHex(0x7A4A1E)), subtitle);
        var animal = Ui.Image(cardImage, "Animal", UiRect.Centered(340, 340, 0, -20), null, Color.White, raycastTarget: false);
        animal.PreserveAspect = true;
        sub.AutoShrink = true;

        var tipBand = Ui.Rect(cardImage, "TipBand", UiRect.At(Anchor.Bottom, 0, 250, 780, 200), new Color(255, 244, 222), raycastTarget: false);
        Follow(runtime, Ui.Text(tipBand, "TipHead", UiRect.At(Anchor.Top, 0, -16, 700, 56), "", 44, Color.FromHex(CardHeadColor)), "ad.tip").OutlineWidth = 0f;
        // A tip takes two lines where its language needs them.
        var tip = Ui.Text(tipBand, "Tip", UiRect.Fill(30, 14, 30, 72), "", 46, Brown);
        tip.WrapWords = true;
        tip.AutoShrink = true;

        // Plain lettering on the card, not a pill: it tells the time and is pressed by nobody.
        var countdown = Ui.Text(cardImage, "Countdown", UiRect.At(Anchor.Bottom, 0, 90, 700, 110), "", 56, Brown);
        countdown.AutoShrink = true;

        var close = Ui.Button(canvas, "CloseButton", UiRect.At(Anchor.TopRight, new Vector2(-40, -40), new Vector2(130, 130), new Vector2(1, 1)),
            SceneKit.Art("ui/button_round"));
        close.FocusPriority = 1;
        var icon = Ui.Image(close, "Icon", UiRect.Fill(28, 32, 28, 24), SceneKit.Art("ui/icon_close"), raycastTarget: false);
        icon.PreserveAspect = true;
        var closeLabel = Ui.Text(close, "Seconds", UiRect.Fill(0, 8, 0, 0), "", 70, Color.White);
        closeLabel.OutlineWidth = 4f;
        closeLabel.OutlineColor = Ink;

        return new AdOverlay.Screen
        {
            root = canvas.SceneObject,
            countdown = countdown,
            close = close,
            closeLabel = closeLabel,
            closeIcon = icon.SceneObject,
            animal = animal,
            tip = tip,
            card = card,
        };
    }

    private static (SceneObject Root, Button Button) Banner(Runtime runtime, int height)
    {
        var canvas = Ui.Canvas(runtime, BannerName, BannerSortOrder);
        canvas.SceneObject.MakePersistent();
        var strip = Ui.Button(canvas, "Strip", UiRect.BottomBand(height), null, color: Color.FromHex(BannerColor));
        // Under every scene's controls: walking them with the keys never lands on the advertisement.
        strip.Focusable = false;
        Ui.Rect(strip, "Edge", UiRect.TopBand(6), new Color(255, 210, 63), raycastTarget: false);
        float h = height;
        var sprites = SceneKit.Sprites;
        Ui.Image(strip, "Animal", UiRect.At(Anchor.Left, new Vector2(24, 0), new Vector2(h * 0.8f, h * 0.8f), new Vector2(0, 0.5f)),
            sprites.Get("animals/animal_06_happy"), raycastTarget: false).PreserveAspect = true;
        Ui.Image(strip, "Animal2", UiRect.At(Anchor.Right, new Vector2(-24, 0), new Vector2(h * 0.8f, h * 0.8f), new Vector2(1, 0.5f)),
            sprites.Get("animals/animal_02_happy"), raycastTarget: false).PreserveAspect = true;
        var line = Follow(runtime, Ui.Text(strip, "Line", UiRect.Fill(h + 30, h * 0.34f, h + 30, 10), "", h * 0.3f, Color.White), "ad.banner");
        line.AutoShrink = true;
        line.OutlineWidth = 3f;
        line.OutlineColor = Ink;
        var small = Follow(runtime, Ui.Text(strip, "Small", UiRect.Fill(h + 30, 12, h + 30, h * 0.62f), "", h * 0.17f, new Color(220, 245, 235)), "ad.label");
        small.AutoShrink = true;
        return (canvas.SceneObject, strip);
    }
}
