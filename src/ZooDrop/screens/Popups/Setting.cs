using MainScene.Component;
using Platform;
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

    /// <summary>The panel's heading, which says which of its two uses it is in.</summary>
    public Text? title;
    public string settingsTitle = "Settings";
    public string pauseTitle = "Paused";

    protected override void OnCreate()
    {
        base.OnCreate();
        if (playerService == null || btnReward == null) return;
        try
        {
            // Without a locked day left there is no reward to open.
            if (!playerService.Rewards.Contains(0)) btnReward.SetActive(false);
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
        if (title != null) title.Value = pause ? pauseTitle : settingsTitle;
    }

    public void OpenPopupConfirm()
    {
        popupConfirm?.SetActive(true);
        AppearAnim();
    }

    protected override void OnAppear() => popupConfirm?.SetActive(false);

    private static void BindSwitch(ToggleCustom? toggle, bool isOn, Action<bool> changed)
    {
        if (toggle == null) return;
        toggle.SetDisplay(isOn);
        toggle.onClickToggle.RemoveAllListeners();
        toggle.onClickToggle.AddListener(changed);
    }
}
