/*
 * Gives scene builders the current runtime, sprites by name and a ready-made main camera; with no
 * current runtime or sprite library, the properties throw instead of returning null.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Utilities;

/// <summary>Small pieces every scene builder uses.</summary>
internal static class SceneKit
{
    /// <summary>The camera shows 10.8 x 19.2 world units: 100 screen pixels a unit.</summary>
    public const float OrthographicSize = 9.6f;

    public static Runtime Runtime => Runtime.Current ?? throw new InvalidOperationException("No runtime is running.");

    public static SpriteLibrary Sprites => SpriteLibrary.Current ?? throw new InvalidOperationException("No art library.");

    public static Sprite Art(string name) => Sprites.Get(name);

    public static Camera MainCamera(Color background)
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = Vector2.Zero;
        var camera = obj.AddComponent<Camera>();
        // Half the visible height: 9.6 units above and 9.6 below the centre make 19.2.
        camera.OrthographicSize = OrthographicSize;
        camera.BackgroundColor = background;
        return camera;
    }
}
