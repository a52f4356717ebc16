using Platform;
using Platform.Ads;
using Platform.Rendering;
using Platform.UI;
using static Utilities.Texts;

namespace Services;

/// <summary>
/// Draws the demo network's ads over every scene: our own house card (a game animal and a tip about
/// play) with "Advertisement", its countdown and a close control; and the banner strip at the bottom.
/// The objects' names mark their raycasters as the ads' own, so popup focus never switches them off.
/// It reads the shown ad every frame; it runs in real time, as the game clock stands still under it.
/// </summary>
public sealed class AdOverlay : Component, IAdPresenter
{
    /// <summary>The tips the house ads show in turn, as keys of the language tables.</summary>
    public static readonly string[] Tips = ["ad.tip.0", "ad.tip.1", "ad.tip.2", "ad.tip.3", "ad.tip.4", "ad.tip.5"];

    /// <summary>One full-screen ad screen: its root and the parts that change.</summary>
    public sealed class Screen
    {
        public SceneObject? root;
        public Text? countdown;
        public Button? close;
        public Text? closeLabel;
        public SceneObject? closeIcon;
        public Image? animal;
        public Text? tip;
        public Button? card;
    }

    public Screen rewarded = new();
    public Screen interstitial = new();
    public SceneObject? banner;
    public Button? bannerButton;
    public Sprite?[] animals = [];

    private FullScreenAd? ad;
    private Screen? shown;
    private BannerView? bannerView;
    private int shows;
    private int lastShown = -1;
    private bool lastCanClose;

    /// <summary>The full-screen ad on screen, if any.</summary>
    public FullScreenAd? Current => ad;

    public bool BannerVisible => banner?.ActiveSelf == true;

    protected override void OnCreate()
    {
        Wire(rewarded);
        Wire(interstitial);
        bannerButton?.OnClick.AddListener(() => bannerView?.Click());
        rewarded.root?.SetActive(false);
        interstitial.root?.SetActive(false);
        banner?.SetActive(false);
    }

    private void Wire(Screen screen)
    {
        screen.close?.OnClick.AddListener(() => ad?.Close());
        screen.card?.OnClick.AddListener(() => ad?.Click());
    }

    public void ShowFullScreen(FullScreenAd fullScreen)
    {
        HideFullScreen();
        ad = fullScreen;
        shown = fullScreen.Format == AdFormat.Rewarded ? rewarded : interstitial;
        if (shown.tip != null) shown.tip.Value = T(Tips[shows % Tips.Length]);
        if (shown.animal != null && animals.Length > 0) shown.animal.Sprite = animals[(shows * 3 + 4) % animals.Length];
        shows++;
        lastShown = -1;
        Refresh();
        shown.root?.SetActive(true);
    }

    public void HideFullScreen()
    {
        shown?.root?.SetActive(false);
        shown = null;
        ad = null;
    }

    public void ShowBanner(BannerView view)
    {
        bannerView = view;
        banner?.SetActive(true);
    }

    public void HideBanner()
    {
        bannerView = null;
        banner?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        // Escape closes the ad once it may be closed, as its close control does.
        if (ad != null && Runtime.Input.WasKeyPressed(Platform.Input.Key.Escape)) ad.Close();
        Refresh();
    }

    private void Refresh()
    {
        if (ad == null || shown == null) return;
        int left = ad.CountdownShown;
        // The texts change once a second; the frames between make nothing new.
        if (left == lastShown && ad.CanClose == lastCanClose) return;
        lastShown = left;
        lastCanClose = ad.CanClose;
        if (shown.countdown != null)
        {
            shown.countdown.Value = ad.Format == AdFormat.Rewarded
                ? (ad.CountdownDone ? T("ad.reward_done") : F("ad.reward_in", left))
                : (ad.CountdownDone ? T("ad.back_done") : F("ad.back_in", left));
        }
        if (shown.close != null)
        {
            shown.close.Interactable = ad.CanClose;
            // The keys reach the close control only once closing loses nothing: Enter and Space are
            // the drop keys, and a rewarded ad closed early pays nothing. The mouse and Escape still can.
            shown.close.Focusable = ad.CountdownDone;
        }
        // Until it can be closed, the close control shows the seconds left instead of the cross.
        shown.closeIcon?.SetActive(ad.CanClose);
        if (shown.closeLabel != null)
        {
            shown.closeLabel.Value = ad.CanClose ? "" : left.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
