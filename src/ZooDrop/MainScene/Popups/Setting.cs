using MainScene.Component;
using Platform;
using Platform.Tweening;
using Platform.UI;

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
}
