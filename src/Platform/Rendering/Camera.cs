using System.Numerics;
using Platform.Tweening;

namespace Platform.Rendering;

/// <summary>
/// An orthographic camera looking down at the world from its transform's position. The view is
/// <see cref="OrthographicSize"/> world units from centre to top; its width follows the aspect of
/// the part of the screen it fills.
/// </summary>
public sealed class Camera : Component, IOrthographicSize
{
    public const string MainCameraTag = "MainCamera";

    private float orthographicSize = 5f;

    internal readonly long Serial = RenderRegistry.NextSerial();

    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set
        {
            float size = value > 1e-4f && float.IsFinite(value) ? value : 1e-4f;
            if (size == orthographicSize) return;
            orthographicSize = size;
            ViewChanged?.Invoke();
        }
    }

    /// <summary>Raised when the view's size or its <see cref="Offset"/> changes (a zoom tween, a shake), in the phase that changed it.</summary>
    public event Action? ViewChanged;

    public Color BackgroundColor { get; set; } = new(40, 44, 52);

    /// <summary>Whether the world pass paints the camera's viewport with <see cref="BackgroundColor"/> first.</summary>
    public bool ClearBackground { get; set; } = true;

    /// <summary>The part of the screen the camera draws to, in 0..1 of the screen (origin bottom left).</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>A world-space nudge of the view on top of the transform; screen shake drives it.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            if (value == offset) return;
            offset = value;
            ViewChanged?.Invoke();
        }
    }

    private Vector2 offset;

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = SceneObject.Runtime.Screen;
            var v = ViewportRect;
            return new Rect(v.X * s.Width, v.Y * s.Height, v.Width * s.Width, v.Height * s.Height);
        }
    }

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height <= 0 ? 1f : r.Width / r.Height;
        }
    }

    /// <summary>Where the view is centred in the world, shake included.</summary>
    public Vector2 ViewCenter => Transform.Position + Offset;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => PixelRect.Height / (2f * orthographicSize);

    /// <summary>The world rectangle the camera sees.</summary>
    public Rect WorldRect
    {
        get
        {
            float h = orthographicSize, w = h * Aspect;
            var c = ViewCenter;
            return new Rect(c.X - w, c.Y - h, 2 * w, 2 * h);
        }
    }

    /// <summary>The main camera of the current runtime.</summary>
    public static Camera? Main => Runtime.Current is { } r ? MainOf(r) : null;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? MainOf(Runtime runtime)
    {
        var cams = RenderRegistry.For(runtime).Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            if (cams[i].Tag == MainCameraTag) return cams[i];
        }
        return cams.Count > 0 ? cams[0] : null;
    }

    /// <summary>The first enabled camera of one scene tagged "MainCamera", else its first enabled camera.</summary>
    public static Camera? MainOf(Scene scene)
    {
        if (!scene.IsLoaded) return null;
        var cams = RenderRegistry.For(scene.Runtime).Cameras;
        Camera? first = null;
        for (int i = 0; i < cams.Count; i++)
        {
            if (cams[i].SceneObject.Scene != scene) continue;
            if (cams[i].Tag == MainCameraTag) return cams[i];
            first ??= cams[i];
        }
        return first;
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var r = PixelRect;
        float ppu = r.Height / (2f * orthographicSize);
        var c = ViewCenter;
        return new Vector2(r.X + r.Width * 0.5f + (world.X - c.X) * ppu, r.Y + r.Height * 0.5f + (world.Y - c.Y) * ppu);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var r = PixelRect;
        float ppu = r.Height / (2f * orthographicSize);
        var c = ViewCenter;
        return new Vector2(c.X + (screen.X - r.X - r.Width * 0.5f) / ppu, c.Y + (screen.Y - r.Y - r.Height * 0.5f) / ppu);
    }

    protected override void OnEnable() => RenderRegistry.Add(RenderRegistry.For(Runtime).Cameras, this);

    protected override void OnDisable() => RenderRegistry.For(Runtime).Cameras.Remove(this);
}
