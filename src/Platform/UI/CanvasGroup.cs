using System.Numerics;
using Platform.Tweening;

namespace Platform.UI;

/// <summary>
/// Fades, disables or lets clicks through a whole branch of an interface: its alpha multiplies
/// everything under it; when not interactable, no control under it reacts; when it does not block
/// raycasts, pointers pass through everything under it.
/// </summary>
public sealed class CanvasGroup : Component, IFadable
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
