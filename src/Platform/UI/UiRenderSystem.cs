/*
 * Draws the interface by walking the transforms below each active root canvas, after sorting the
 * registry's canvases in place. DrawNode carries the parent's rectangle, world matrix and
 * accumulated alpha down the tree. Each node is laid out before its children, because their layout
 * takes its rectangle. The counts returned by the walk add up to LastDrawCount.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// The interface pass: every enabled root canvas in sort order, each drawn depth first so children
/// cover their parents and later siblings cover earlier ones. It lays out each rectangle as it goes,
/// and allocates nothing once the interface stands.
/// </summary>
public sealed class UiRenderSystem : IRenderSystem
{
    private readonly RenderRegistry registry;

    internal UiRenderSystem(RenderRegistry registry) => this.registry = registry;

    public int Order => 100;

    /// <summary>Graphics drawn by the last pass.</summary>
    public int LastDrawCount { get; private set; }

    public void Render(IRenderer renderer)
    {
        SortCanvases(registry);
        var canvases = registry.Canvases;
        int drawn = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot) continue;
            var t = canvas.Transform;
            // Transforms above the canvas are not walked, so their matrices are combined here; the
            // walk itself starts with no parent rectangle and full alpha.
            var parentWorld = t.Parent == null ? Matrix3x2.Identity : UiMath.World(t.Parent);
            drawn += DrawNode(renderer, t, null, parentWorld, 1f);
        }
        LastDrawCount = drawn;
    }

    /// <summary>
    /// An insertion sort on the registry's own list: canvases that compare equal keep their order,
    /// and an already sorted list costs one comparison per neighbouring pair. The list must not
    /// grow or shrink while the span is in use.
    /// </summary>
    internal static void SortCanvases(RenderRegistry registry)
    {
        var a = CollectionsMarshal.AsSpan(registry.Canvases);
        for (int i = 1; i < a.Length; i++)
        {
            var x = a[i];
            int j = i - 1;
            while (j >= 0 && Canvas.Compare(a[j], x) > 0)
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = x;
        }
    }

    private static int DrawNode(IRenderer renderer, Transform t, RectTransform? parentRect, Matrix3x2 parentWorld, float alpha)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return 0;
        RectTransform? rect = null;
        Selectable? selectable = null;
        bool mask = false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // The first rectangle and first enabled selectable win, while groups multiply: an
            // inherited 0.5 and a group at 0.5 give 0.25.
            switch (comps[i])
            {
                case RectTransform r: rect ??= r; break;
                case CanvasGroup g when g.IsActiveAndEnabled: alpha *= g.Alpha; break;
                case RectMask m when m.IsActiveAndEnabled: mask = true; break;
                case Selectable s when s.IsActiveAndEnabled: selectable ??= s; break;
            }
        }
        // Leaves before Layout, so a fully transparent branch is neither laid out nor drawn.
        if (alpha <= 0f) return 0;
        rect?.Layout(parentRect);
        var world = UiMath.Local(t) * parentWorld;
        if (rect != null && selectable != null && selectable.TryGetPressTransform(world, rect.LocalRectUnchecked, out var press))
        {
            // Multiplied on the right, the press applies after the node's world matrix, and the
            // children inherit it.
            world *= press;
        }

        int drawn = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                g.Draw(renderer, world, alpha);
                drawn++;
            }
        }
        // Pushed after the node's own graphics, so the mask clips only its descendants. A turned
        // rectangle clips to its axis-aligned bounds. PopClip must keep this same condition to
        // stay balanced.
        if (mask && rect != null) renderer.PushClip(UiMath.Bounds(rect.LocalRectUnchecked, world));
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) drawn += DrawNode(renderer, kids[i], rect, world, alpha);
        if (mask && rect != null) renderer.PopClip();
        return drawn;
    }
}
