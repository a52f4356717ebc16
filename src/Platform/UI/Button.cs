using System.Numerics;

namespace Platform.UI;

/// <summary>A push button: a press and a release over the same button is a click.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    protected override void OnClicked() => OnClick.Invoke(this);
}
