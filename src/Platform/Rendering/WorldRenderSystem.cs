using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Physics;

namespace Platform.Rendering;

/// <summary>
/// The world pass: clears the main camera's viewport and draws every visible sprite renderer
/// through it, back to front. The list is kept from frame to frame and re-sorted by insertion, which
/// costs next to nothing when the order barely changes and allocates nothing.
/// <para>
/// Physics runs in fixed 60 Hz steps while frames come at the screen's rate, so a frame usually falls
/// between two steps. A sprite on a simulated body is drawn at the body's pose between its last two
/// steps, by how far the clock has gone towards the next one (<see cref="Clock.FixedStepAlpha"/>):
/// on a 144 Hz screen a falling animal then moves a little every frame instead of standing still
/// for one frame and jumping the next. The price is that what is drawn lags the simulation by up to
/// one step (17 ms). Transforms are not touched: game code reads the simulated pose.
/// </para>
/// </summary>
public sealed class WorldRenderSystem : IRenderSystem
{
    private static readonly Rect FullUv = new(0, 0, 1, 1);
    private readonly RenderRegistry registry;
    private SpriteRenderer[] order = new SpriteRenderer[64];
    private int count;

    internal WorldRenderSystem(RenderRegistry registry) => this.registry = registry;

    public int Order => 0;

    /// <summary>Sprites drawn by the last pass (after culling).</summary>
    public int LastDrawCount { get; private set; }

    public void Render(IRenderer renderer)
    {
        var camera = Camera.MainOf(registry.Runtime);
        if (camera == null)
        {
            LastDrawCount = 0;
            return;
        }
        DrawCamera(camera, renderer);
    }

    /// <summary>
    /// Draws the world as <paramref name="camera"/> sees it. An off-screen picture of a camera is
    /// this same call made into a renderer that targets the picture.
    /// </summary>
    public void DrawCamera(Camera camera, IRenderer renderer) => DrawCamera(camera, renderer, camera.PixelRect);

    /// <summary>Draws the world as <paramref name="camera"/> sees it into <paramref name="view"/> of the target instead of its own viewport.</summary>
    public void DrawCamera(Camera camera, IRenderer renderer, Rect view)
    {
        if (camera.ClearBackground) renderer.DrawRect(view, camera.BackgroundColor);

        Collect();
        float ppu = view.Height / (2f * camera.OrthographicSize);
        var center = camera.ViewCenter;
        float sx = view.X + view.Width * 0.5f, sy = view.Y + view.Height * 0.5f;
        float alpha = registry.Runtime.Clock.FixedStepAlpha;
        int drawn = 0;
        for (int i = 0; i < count; i++)
        {
            var r = order[i];
            var sprite = r.Sprite!;
            var size = r.DrawSize * ppu;
            if (size.X <= 0 || size.Y <= 0) continue;
            var tint = r.DrawColor;
            if (tint.A == 0) continue;
            var t = r.Transform;
            var p = t.Position;
            float rotation = t.Rotation;
            Rigidbody2D.ToDrawnPose(t, alpha, ref p, ref rotation);
            var screen = new Vector2(sx + (p.X - center.X) * ppu, sy + (p.Y - center.Y) * ppu);
            // A cheap cull on the circle around the turned picture.
            float radius = 0.5f * MathF.Sqrt(size.X * size.X + size.Y * size.Y);
            if (screen.X + radius < view.X || screen.X - radius > view.XMax || screen.Y + radius < view.Y || screen.Y - radius > view.YMax) continue;
            var scale = t.LossyScale;
            bool flipX = r.FlipX ^ (scale.X < 0), flipY = r.FlipY ^ (scale.Y < 0);
            if (flipX) size.X = -size.X;
            if (flipY) size.Y = -size.Y;
            renderer.DrawSprite(sprite, screen, size, rotation, tint, FullUv);
            drawn++;
        }
        LastDrawCount = drawn;
    }

    private void Collect()
    {
        var all = registry.Sprites;
        // The registry list itself stays sorted from frame to frame, so this pass is near linear.
        InsertionSort(CollectionsMarshal.AsSpan(all));
        if (order.Length < all.Count) Array.Resize(ref order, Math.Max(all.Count, order.Length * 2));
        int previous = count;
        count = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.Visible && r.Sprite != null && r.IsActiveAndEnabled) order[count++] = r;
        }
        // Drop references beyond the live part so destroyed renderers can be collected.
        for (int i = count; i < previous; i++) order[i] = null!;
    }

    private static void InsertionSort(Span<SpriteRenderer> a)
    {
        for (int i = 1; i < a.Length; i++)
        {
            var x = a[i];
            int j = i - 1;
            while (j >= 0 && SpriteRenderer.Compare(a[j], x) > 0)
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = x;
        }
    }
}
