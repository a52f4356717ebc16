using MainScene.Component;
using Platform.UI;
using static MainScene.Popups.Widgets;
using static Utilities.Texts;

namespace MainScene.Popups;

/// <summary>
/// A pause panel with close, continue, restart and home buttons and the audio switches, for a scene
/// that places one (the play scene pauses with its settings panel instead).
/// </summary>
public sealed class Pause : PopupPanel
{
    public Button? closeButton;
    public Button? continueButton;
    public Button? restartButton;
    public Button? homeButton;
    public ToggleCustom? sound;
    public ToggleCustom? music;
    public ToggleCustom? vibration;

    /// <summary>Music and sound switches; the vibration switch, if the scene has one, is left as it is.</summary>
    public void Initialized(bool isMsOn, bool isSoundOn, Action onClickRestart, Action onClickHome,
        Action<bool> changeMusic, Action<bool> changeSound)
    {
        FindServices();
        Bind(closeButton, Close);
        Bind(continueButton, Close);
        Bind(restartButton, onClickRestart);
        Bind(homeButton, onClickHome);
        BindSwitch(music, isMsOn, changeMusic);
        BindSwitch(sound, isSoundOn, changeSound);
    }

    /// <summary>The same, with the vibration switch as a third switch.</summary>
    public void Initialized(bool isMsOn, bool isSoundOn, bool isVibrationOn, Action onClickRestart, Action onClickHome,
        Action<bool> changeMusic, Action<bool> changeSound, Action<bool> changeVibration)
    {
        Initialized(isMsOn, isSoundOn, onClickRestart, onClickHome, changeMusic, changeSound);
        BindSwitch(vibration, isVibrationOn, changeVibration);
    }

    private static void BindSwitch(ToggleCustom? toggle, bool isOn, Action<bool> changed)
    {
        if (toggle == null) return;
        toggle.SetDisplay(isOn);
        toggle.onClickToggle.RemoveAllListeners();
        toggle.onClickToggle.AddListener(changed);
    }

    // ---- layout: the panel's objects, built into a popup canvas ----

    /// <summary>
    /// A pause panel (close, continue, restart, home and the three switches) for a scene that
    /// places one; the play scene pauses with its settings panel instead.
    /// </summary>
    public static Pause Build(Canvas popups)
    {
        var (root, content) = Shell(popups, "PausePopup", 880, 1180, T("settings.pause"));
        var close = CloseButton(content);
        var (music, sound, vibration) = Setting.Switches(content);
        var (resume, restart, home) = Setting.PlayButtons(content, Anchor.Bottom, 410);
        resume.FocusPriority = 1;
        var panel = root.SceneObject.AddComponent(new Pause
        {
            transformContainer = content.Transform,
            closeButton = close,
            continueButton = resume,
            restartButton = restart,
            homeButton = home,
            music = music,
            sound = sound,
            vibration = vibration,
        });
        root.SceneObject.SetActive(false);
        return panel;
    }
}
