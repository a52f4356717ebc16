using System.Numerics;

namespace Platform.UI;

/// <summary>Lets the event system hit the graphics of the canvas on its object. Without one a canvas is only a picture.</summary>
public sealed class GraphicRaycaster : Component
{
    public Canvas? Canvas => GetComponent<Canvas>();
}
