using Platform;
using Platform.UI;

namespace MainScene.Component;

/// <summary>
/// A two-picture on/off switch: <see cref="on"/> shows while on, <see cref="off"/> while off. Bind
/// the switch's button to <see cref="OnClick"/>; a click flips the state and reports the new one.
/// </summary>
public sealed class ToggleCustom : Platform.Component, IFocusAdjustable
{
    public SceneObject? on;
    public SceneObject? off;
    public bool isOn = true;
    public readonly UiEvent<bool> onClickToggle = new();

    protected override void OnCreate() => Show(isOn);

    /// <summary>Sets the state without reporting it.</summary>
    public void SetDisplay(bool isActive)
    {
        isOn = isActive;
        Show(isActive);
    }

    /// <summary>Flips the state and reports the new one.</summary>
    public void OnClick()
    {
        isOn = !isOn;
        Show(isOn);
        onClickToggle.Invoke(isOn, this);
    }

    /// <summary>Left turns it off and right on, through its button as a click would; already so, nothing happens.</summary>
    public bool Adjust(int direction)
    {
        if ((direction > 0) != isOn) GetComponent<Button>()?.Click();
        return true;
    }

    private void Show(bool state)
    {
        on?.SetActive(false);
        off?.SetActive(false);
        (state ? on : off)?.SetActive(true);
    }
}
