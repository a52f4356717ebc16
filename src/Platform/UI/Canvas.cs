using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one screen pixel.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is scaled to the screen, matching width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of an interface drawn over the world. It lays out a rectangle of
/// <see cref="ReferenceResolution"/> canvas units scaled onto the screen (the game's screen is
/// reference-sized, so the scale is 1 there) and is drawn, with every other root canvas, in
/// <see cref="SortOrder"/> (higher on top). A canvas under another canvas is part of that one.
/// </summary>
public sealed class Canvas : Component
{
    internal readonly long Serial = RenderRegistry.NextSerial();

    public int SortOrder { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight);

    /// <summary>0 matches the screen width, 1 the height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>
    /// Its controls take the keyboard's focus only when asked (Tab or a shoulder button), because
    /// the scene under it uses the arrows and Enter itself; Escape or B hands the keys back.
    /// </summary>
    public bool FocusOnRequest { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return 1f;
            var screen = Runtime.Screen;
            return ComputeScale(new Vector2(screen.Width, screen.Height), ReferenceResolution, MatchWidthOrHeight);
        }
    }

    /// <summary>The canvas's own rectangle.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"Canvas '{Name}' has no RectTransform.");

    /// <summary>True when no ancestor carries a canvas: this one is drawn and sorted by itself.</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = Transform.Parent; p != null; p = p.Parent)
            {
                if (p.SceneObject.GetComponent<Canvas>() is { } c && !c.IsDestroyed) return false;
            }
            return true;
        }
    }

    /// <summary>Scale of a reference resolution on a screen, blending width and height in log space.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        float m = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    internal void FitToScreen(RectTransform rect)
    {
        var screen = Runtime.Screen;
        float scale = ScaleFactor;
        var screenSize = new Vector2(screen.Width, screen.Height);
        rect.SetRootPlacement(screenSize * 0.5f, screenSize / scale);
        var t = Transform;
        var s = new Vector2(scale, scale);
        if (t.LocalScale != s) t.LocalScale = s;
        if (t.LocalRotation != 0f) t.LocalRotation = 0f;
    }

    protected override void OnCreate()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        var registry = RenderRegistry.For(Runtime);
        RenderRegistry.Add(registry.Canvases, this);
        registry.FocusVersion++;
    }

    protected override void OnDisable()
    {
        var registry = RenderRegistry.For(Runtime);
        registry.Canvases.Remove(this);
        registry.FocusVersion++;
    }

    internal static int Compare(Canvas a, Canvas b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder < b.SortOrder ? -1 : 1;
        return a.Serial.CompareTo(b.Serial);
    }
}
