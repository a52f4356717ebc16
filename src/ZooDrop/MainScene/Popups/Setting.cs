using System.Numerics;
using MainScene.Component;
using Platform;
using Platform.Tweening;
using Platform.UI;
using Utilities;
using static MainScene.Popups.Theme;
using static MainScene.Popups.Widgets;
using static Utilities.Texts;

namespace MainScene.Popups;

/// <summary>
/// The settings panel: music, sound and vibration switches, close and continue buttons, a restart
/// guarded by a confirmation, a home button and the daily-reward button. In the play scene the same
/// panel is the pause panel; the group of play controls shows only then.
/// </summary>
public sealed class Setting : PopupPanel
{
    public ToggleCustom? music;
    public ToggleCustom? sound;
    public ToggleCustom? vibration;
    public Button? closeButton;
    public Button? closeButton2;
    public Button? continueButton;
    public Button? continueButton2;
    public Button? homeButton;
    public Button? restartButton;
    public Button? restartButton2;
    public SceneObject? btnReward;
    public SceneObject? groupObjectSetting;
    public SceneObject? popupConfirm;

    /// <summary>The restart question's own card, which grows when the question opens; the panel's body does without one.</summary>
    public Transform? confirmContainer;

    /// <summary>The in-game privacy notice, shown when no privacy page is set, and its text.</summary>
    public SceneObject? privacyPanel;
    public Transform? privacyContainer;
    public Text? privacyText;

    /// <summary>The body's height with the play controls (pause mode) and without them; 0 leaves it as built.</summary>
    public float pauseHeight;
    public float settingsHeight;

    /// <summary>The daily-reward button's control (its object is <see cref="btnReward"/>) and the privacy link.</summary>
    public Button? rewardButton;
    public Button? privacyButton;

    /// <summary>The privacy policy this panel links to, a setting of the panel.</summary>
    public string privacyURL = "url";

    /// <summary>What the daily-reward button opens; its owner sets it.</summary>
    public Action? onClickReward;

    /// <summary>
    /// The language row (shown in the settings, not in the pause panel), the chooser it opens and the
    /// chooser's buttons, one per language in <see cref="Utilities.Texts.Languages"/>' order.
    /// </summary>
    public SceneObject? languageGroup;
    public Button? languageButton;
    public SceneObject? languageChooser;
    public Button[] languageButtons = [];

    /// <summary>What choosing a language does beyond keeping it (the menu builds itself again in it); its owner sets it.</summary>
    public Action<string>? onChooseLanguage;

    /// <summary>The panel's heading, which says which of its two uses it is in.</summary>
    public Text? title;
    public string settingsTitle = "Settings";
    public string pauseTitle = "Paused";

    protected override void OnCreate()
    {
        base.OnCreate();
        Bind(rewardButton, OpenReward);
        Bind(privacyButton, Privacy);
        Bind(languageButton, OpenLanguages);
        for (int i = 0; i < languageButtons.Length && i < Utilities.Texts.Languages.Length; i++)
        {
            var language = Utilities.Texts.Languages[i];
            Bind(languageButtons[i], () => ChooseLanguage(language));
        }
        if (playerService == null || btnReward == null) return;
        try
        {
            // Once the seventh day is claimed there is no reward to open.
            if (DailySchedule.IsDone(playerService.Rewards)) btnReward.SetActive(false);
        }
        catch (Exception e) when (e is not HookException)
        {
            Log.Warning("Settings could not read the reward schedule: " + e.Message);
        }
    }

    public void Initialized(bool isMsOn, bool isSoundOn, bool isVibrationOn, Action<bool> changeMusic, Action<bool> changeSound,
        Action<bool> changeVibration, Action onClickRestart, Action onClickHome)
    {
        FindServices();
        BindSwitch(music, isMsOn, changeMusic);
        BindSwitch(sound, isSoundOn, changeSound);
        BindSwitch(vibration, isVibrationOn, changeVibration);
        Bind(closeButton, Close);
        Bind(closeButton2, Close);
        Bind(continueButton, Close);
        Bind(continueButton2, Close);
        Bind(restartButton, OpenPopupConfirm);
        Bind(restartButton2, onClickRestart);
        Bind(homeButton, onClickHome);
    }

    /// <summary>Shows the play controls (pause mode) or hides them (settings mode).</summary>
    public void IsPause(bool pause)
    {
        groupObjectSetting?.SetActive(pause);
        languageGroup?.SetActive(!pause);
        if (title != null) title.Value = pause ? pauseTitle : settingsTitle;
        // Without the play controls the body is only as tall as what it still holds.
        float height = pause ? pauseHeight : settingsHeight;
        var body = transformContainer?.SceneObject.GetComponent<RectTransform>();
        if (height > 0f && body != null) body.SizeDelta = new System.Numerics.Vector2(body.SizeDelta.X, height);
    }

    public void OpenLanguages()
    {
        PlaySound(Services.SoundType.Button);
        languageChooser?.SetActive(true);
    }

    /// <summary>Speaks <paramref name="language"/> from now on and keeps the choice; the owner then shows its screen in it.</summary>
    public void ChooseLanguage(string language)
    {
        PlaySound(Services.SoundType.Button);
        languageChooser?.SetActive(false);
        Utilities.Texts.Choose(Runtime, language);
        onChooseLanguage?.Invoke(language);
    }

    public void OpenPopupConfirm()
    {
        popupConfirm?.SetActive(true);
        if (confirmContainer == null)
        {
            AppearAnim();
            return;
        }
        Grow(confirmContainer);
    }

    /// <summary>Closes what is open over the panel (the language list, the privacy notice, the restart question); false when nothing is.</summary>
    public bool CloseInner()
    {
        foreach (var inner in new[] { languageChooser, privacyPanel, popupConfirm })
        {
            if (inner is not { ActiveInHierarchy: true }) continue;
            inner.SetActive(false);
            return true;
        }
        return false;
    }

    protected override void OnAppear()
    {
        popupConfirm?.SetActive(false);
        languageChooser?.SetActive(false);
        privacyPanel?.SetActive(false);
    }

    /// <summary>
    /// Opens this panel's privacy policy in the system browser (http and https only); with no page
    /// set, the notice in the game says what the game keeps and sends.
    /// </summary>
    public void Privacy()
    {
        PlaySound(Services.SoundType.Button);
        if (Platform.Device.SystemBrowser.TryValidate(privacyURL, out _))
        {
            Services.GameService.OpenLink(privacyURL);
            return;
        }
        if (privacyPanel == null) return;
        if (privacyText != null) privacyText.Value = PrivacyNotice.Text(Runtime.GetFacility<Platform.Device.GameConfig>());
        privacyPanel.SetActive(true);
        if (privacyContainer != null) Grow(privacyContainer);
    }

    private void Grow(Transform card)
    {
        Runtime.Tweens.Kill(card);
        card.LocalScale = new System.Numerics.Vector2(Utilities.Constants.PopupStartScale, Utilities.Constants.PopupStartScale);
        card.TweenScale(System.Numerics.Vector2.One, Utilities.Constants.PopupAppearTime).SetUnscaled();
    }

    private void OpenReward()
    {
        PlaySound(Services.SoundType.Button);
        onClickReward?.Invoke();
    }

    private static void BindSwitch(ToggleCustom? toggle, bool isOn, Action<bool> changed)
    {
        if (toggle == null) return;
        toggle.SetDisplay(isOn);
        toggle.onClickToggle.RemoveAllListeners();
        toggle.onClickToggle.AddListener(changed);
    }

    // ---- layout: the panel's objects, built into a popup canvas ----

    /// <summary>The settings card's height in pause mode, with the play buttons, and in settings mode without them.</summary>
    public const float PauseCardHeight = 1420f;
    public const float SettingsCardHeight = 1160f;

    /// <param name="switchClicks">Whether the switches click by themselves; the menu's handlers click for them.</param>
    public static Setting Build(Canvas popups, bool switchClicks = true)
    {
        var (root, content) = Shell(popups, "SettingPopup", 880, PauseCardHeight, T("settings.title"));
        var close = CloseButton(content);

        var (music, sound, vibration) = Switches(content, switchClicks);
        // Opened from the menu the panel starts on its first switch, as the pause panel on Continue.
        music.GetComponent<Button>()!.FocusPriority = 1;

        // The daily reward is reached from here until the menu has its own button.
        var reward = PillButton(content, "Reward", UiRect.At(Anchor.Top, 0, -600, 520, 130), "ui/button_blue", T("settings.reward"), null, "ui/gift");
        var privacy = TextButton(content, "Privacy", UiRect.At(Anchor.Bottom, 0, 62, 420, 66), T("settings.privacy"));
        Ui.Text(content, "Version", UiRect.At(Anchor.Bottom, 0, 16, 420, 34),
            F("settings.version", Platform.Device.AppIdentity.VersionOf(typeof(Setting).Assembly)), 26, LightBrown);

        var (languageGroup, languageButton, chooser, languageButtons) = LanguageChooser(root, content);

        var group = Ui.Panel(content, "PauseGroup", UiRect.At(Anchor.Bottom, new Vector2(0, 150), new Vector2(760, 480)));
        var (resume, restart, home) = PlayButtons(group, Anchor.Top, 0);
        resume.FocusPriority = 2;

        // Restarting throws the board away, so it asks first: a panel of its own over the pause panel.
        var confirm = Ui.Rect(root, "Confirm", UiRect.Fill(), Dim);
        var confirmCard = Card(confirm, "ConfirmCard", 820, 820, T("restart.title"));
        var question = Ui.Text(confirmCard, "Question", UiRect.At(Anchor.Top, 0, -170, 700, 170), T("restart.question"), 52, Brown);
        question.LineSpacing = 1.3f;
        question.AutoShrink = true;
        var yes = PillButton(confirmCard, "Yes", UiRect.At(Anchor.Bottom, 0, 240, 480, 140), "ui/button_orange", T("restart.yes"), null, "ui/icon_restart");
        // The safe answer has the focus, so a second Enter never throws the board away.
        PillButton(confirmCard, "No", UiRect.At(Anchor.Bottom, 0, 70, 480, 140), "ui/button_blue", T("restart.no"), WithClick(() => confirm.SceneObject.SetActive(false))).FocusPriority = 1;
        confirm.SceneObject.SetActive(false);

        // The privacy notice, shown in the game when no privacy page is set.
        var (privacyPanel, privacyCard, privacyText) = PrivacyNotice.Build(root);

        var setting = root.SceneObject.AddComponent(new Setting
        {
            transformContainer = content.Transform,
            music = music,
            sound = sound,
            vibration = vibration,
            closeButton = close,
            continueButton = resume,
            restartButton = restart,
            restartButton2 = yes,
            homeButton = home,
            groupObjectSetting = group.SceneObject,
            popupConfirm = confirm.SceneObject,
            confirmContainer = confirmCard.Transform,
            privacyPanel = privacyPanel.SceneObject,
            privacyContainer = privacyCard.Transform,
            privacyText = privacyText,
            settingsHeight = SettingsCardHeight,
            pauseHeight = PauseCardHeight,
            btnReward = reward.SceneObject,
            rewardButton = reward,
            privacyButton = privacy,
            title = content.Transform.Find("Title")?.SceneObject.GetComponent<Text>(),
            languageGroup = languageGroup.SceneObject,
            languageButton = languageButton,
            languageChooser = chooser.SceneObject,
            languageButtons = languageButtons,
            settingsTitle = T("settings.title"),
            pauseTitle = T("settings.pause"),
        });
        root.SceneObject.SetActive(false);
        return setting;
    }

    /// <summary>
    /// The language row of the settings (its name and a button with the language spoken, in its own
    /// name) and the chooser it opens over the panel: each language by its own name, the one spoken
    /// in green with the focus.
    /// </summary>
    private const float ChooserWidth = 620, ChooserFirstRow = 170, ChooserRowStep = 100, ChooserRowHeight = 90;

    private static (RectTransform Group, Button Open, Image Chooser, Button[] Choices) LanguageChooser(Image root, RectTransform content)
    {
        var group = Ui.Panel(content, "LanguageGroup", UiRect.At(Anchor.Top, new Vector2(0, -760), new Vector2(760, 230)));
        var caption = Ui.Text(group, "Caption", UiRect.At(Anchor.Top, 0, 0, 700, 70), T("settings.language"), 50, LightBrown);
        caption.AutoShrink = true;
        var current = Utilities.Texts.Current(SceneKit.Runtime);
        var open = PillButton(group, "Language", UiRect.At(Anchor.Top, 0, -85, 520, 130), "ui/button_blue", Utilities.Texts.NameOf(current), null);

        var chooser = Ui.Rect(root, "LanguageChooser", UiRect.Fill(), Dim);
        var languages = Utilities.Texts.Languages;
        // Well inside the settings card, as the restart question is inside the pause card: a card of
        // the same size left the frame and close of the one beneath showing at its edges.
        float height = ChooserFirstRow + (languages.Length - 1) * ChooserRowStep + ChooserRowHeight + 50;
        var card = Card(chooser, "ChooserCard", ChooserWidth, height, T("settings.language"));
        var close = CloseButton(card);
        close.OnClick.AddListener(WithClick(() => chooser.SceneObject.SetActive(false)));
        var choices = new Button[languages.Length];
        for (int i = 0; i < languages.Length; i++)
        {
            bool spoken = languages[i] == current;
            choices[i] = PillButton(card, "Language_" + languages[i], UiRect.At(Anchor.Top, 0, -ChooserFirstRow - i * ChooserRowStep, 460, ChooserRowHeight),
                spoken ? "ui/button_green" : "ui/button_blue", Utilities.Texts.NameOf(languages[i]));
            if (spoken) choices[i].FocusPriority = 1;
        }
        chooser.SceneObject.SetActive(false);
        return (group, open, chooser, choices);
    }

    /// <summary>The music, sound and vibration switches, one under the other near the top of a panel.</summary>
    private static (ToggleCustom Music, ToggleCustom Sound, ToggleCustom Vibration) Switches(RectTransform content, bool click = true)
    {
        var rows = Ui.Panel(content, "Switches", UiRect.At(Anchor.Top, new Vector2(0, -190), new Vector2(700, 390)));
        return (SwitchRow(rows, T("settings.music"), "ui/icon_music", 0, click),
            SwitchRow(rows, T("settings.sound"), "ui/icon_sound", 1, click),
            SwitchRow(rows, T("settings.vibration"), "ui/icon_vibrate", 2, click));
    }

    /// <summary>Continue, Restart and Home, one under the other, the first at <paramref name="y"/> from <paramref name="anchor"/>.</summary>
    private static (Button Resume, Button Restart, Button Home) PlayButtons(RectTransform parent, Vector2 anchor, float y) =>
        (PillButton(parent, "Continue", UiRect.At(anchor, 0, y, 520, 140), "ui/button_green", T("settings.continue"), null, "ui/icon_play"),
            PillButton(parent, "Restart", UiRect.At(anchor, 0, y - 170, 520, 140), "ui/button_orange", T("settings.restart"), null, "ui/icon_restart"),
            PillButton(parent, "Home", UiRect.At(anchor, 0, y - 340, 520, 140), "ui/button_blue", T("settings.home"), null, "ui/icon_home"));
}
