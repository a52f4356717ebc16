using System.Numerics;

namespace Platform.UI;

/// <summary>
/// An on/off switch. A click flips it. Its look is either two objects (one shown when on, the other
/// when off) or a knob moved between two anchored positions, or both.
/// </summary>
public sealed class Toggle : Selectable, IFocusAdjustable
{
    private bool isOn = true;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Setting a new value raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            RefreshState();
            OnValueChanged.Invoke(value, this);
        }
    }

    public SceneObject? OnObject { get; set; }
    public SceneObject? OffObject { get; set; }
    public RectTransform? Knob { get; set; }
    public Vector2 KnobOnPosition { get; set; }
    public Vector2 KnobOffPosition { get; set; }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        RefreshState();
    }

    /// <summary>Shows the pictures and places the knob for the current state.</summary>
    public void RefreshState()
    {
        OnObject?.SetActive(isOn);
        OffObject?.SetActive(!isOn);
        if (Knob != null) Knob.AnchoredPosition = isOn ? KnobOnPosition : KnobOffPosition;
    }

    protected override void OnClicked() => IsOn = !isOn;

    /// <summary>Left turns it off, right on, as a click would (nothing happens when it is already so).</summary>
    public bool Adjust(int direction)
    {
        if ((direction > 0) != isOn) Click();
        return true;
    }

    protected override void OnCreate() => RefreshState();
}
