using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>Lets the event system hit the graphics of the canvas on its object. Without one a canvas is only a picture.</summary>
public sealed class GraphicRaycaster : Component
{
    public Canvas? Canvas => GetComponent<Canvas>();

    // What the keyboard's focus can reach changes with the raycasters (a scene on top takes them).
    protected override void OnEnable() => RenderRegistry.For(Runtime).FocusVersion++;

    protected override void OnDisable() => RenderRegistry.For(Runtime).FocusVersion++;
}
