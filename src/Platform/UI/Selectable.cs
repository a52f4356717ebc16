using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Base of the controls the pointer presses: an interactable flag, a pressed look (a slight shrink
/// and a tint of <see cref="TargetGraphic"/> while held over it) and a disabled tint.
/// </summary>
public abstract class Selectable : Component
{
    private bool interactable = true;
    private Graphic? targetGraphic;
    private bool targetResolved;

    /// <summary>Raised after every click of any button or switch, after its own handlers; the game plays its click sound here.</summary>
    public static event Action<Selectable>? AnyClicked;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value) IsPressed = false;
            RefreshLook();
        }
    }

    /// <summary>The graphic tinted by the pressed and disabled looks; by default the first graphic on the object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (!targetResolved && SceneObjectOrNull != null)
            {
                targetGraphic = GetComponent<Graphic>();
                targetResolved = true;
            }
            return targetGraphic;
        }
        set
        {
            if (targetGraphic != null && targetGraphic != value) targetGraphic.StateTint = Color.White;
            targetGraphic = value;
            targetResolved = true;
            RefreshLook();
        }
    }

    public Color PressedColor { get; set; } = new(200, 200, 200);
    public Color DisabledColor { get; set; } = new(160, 160, 160, 200);

    /// <summary>Scale of the control (about its centre) while pressed; drawing only, hits are unchanged.</summary>
    public float PressedScale { get; set; } = 0.94f;

    /// <summary>Whether the keyboard's and the gamepad's focus may land on it (see <see cref="FocusNavigator"/>).</summary>
    public bool Focusable
    {
        get => focusable;
        set
        {
            if (focusable == value) return;
            focusable = value;
            // What the focus can reach has changed: a control that may take it now gets it at once.
            if (IsActiveAndEnabled) RenderRegistry.For(Runtime).FocusVersion++;
        }
    }

    private bool focusable = true;

    /// <summary>When a panel opens, the focus starts on its reachable control with the highest priority.</summary>
    public int FocusPriority { get; set; }

    /// <summary>Held down by a pointer that is still over it.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable itself and not inside a group that is not.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled && !g.Interactable) return false;
            }
        }
        return true;
    }

    /// <summary>Acts as if clicked: what the event system does on a press and release over it.</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        OnClicked();
        AnyClicked?.Invoke(this);
    }

    protected abstract void OnClicked();

    internal void SetPressed(bool pressed)
    {
        if (IsPressed == pressed) return;
        IsPressed = pressed;
        RefreshLook();
    }

    protected override void OnEnable()
    {
        var registry = RenderRegistry.For(Runtime);
        RenderRegistry.Add(registry.Selectables, this);
        registry.FocusVersion++;
        RefreshLook();
    }

    protected override void OnDisable()
    {
        var registry = RenderRegistry.For(Runtime);
        registry.Selectables.Remove(this);
        registry.FocusVersion++;
        IsPressed = false;
        RefreshLook();
    }

    private void RefreshLook()
    {
        var g = TargetGraphic;
        if (g == null) return;
        g.StateTint = !interactable ? DisabledColor : IsPressed ? PressedColor : Color.White;
    }

    /// <summary>The screen-space scale about the centre that the pressed look applies to the object and its children.</summary>
    internal bool TryGetPressTransform(in Matrix3x2 world, Rect local, out Matrix3x2 press)
    {
        if (!IsPressed || PressedScale == 1f)
        {
            press = Matrix3x2.Identity;
            return false;
        }
        var c = Vector2.Transform(local.Center, world);
        press = Matrix3x2.CreateScale(PressedScale, c);
        return true;
    }
}
