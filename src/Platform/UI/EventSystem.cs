using System.Numerics;
using Platform.Input;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Routes the pointer to the interface once a frame, in the frame's UI input phase (after input,
/// before the fixed steps and the frame hooks, wherever the component sits): it finds the topmost raycast target under the
/// pointer (canvases from the highest sort order down, children over parents), presses the control
/// it belongs to, and clicks it when the same pointer is released over the same control. It reads
/// the touches where the platform has them, and the mouse otherwise. Only one event system of a
/// runtime acts: the first enabled one of the oldest loaded scene (persistent objects count as the
/// oldest), so a scene stacked on top with an event system of its own does not take over the input.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>The pointer id of the mouse.</summary>
    public const int MousePointerId = -1;

    private readonly List<PointerState> pointers = new();
    private readonly List<int> seenIds = new();

    private struct PointerState
    {
        public int Id;
        public Selectable? Pressed;
        public Vector2 PressPosition;
    }

    /// <summary>The acting event system of the current runtime.</summary>
    public static EventSystem? Current => Runtime.Current is { } r ? For(r) : null;

    /// <summary>The acting event system of a runtime: the first enabled one of the oldest scene.</summary>
    public static EventSystem? For(Runtime runtime) => Acting(RenderRegistry.For(runtime).EventSystems);

    internal static EventSystem? Acting(List<EventSystem> list)
    {
        EventSystem? best = null;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (best == null || e.SceneObject.Scene.Handle < best.SceneObject.Scene.Handle) best = e;
        }
        return best;
    }

    /// <summary>Whether the mouse is over a raycast target.</summary>
    public bool IsPointerOverControl()
    {
        var input = Runtime.Input;
        return input.MousePresent && Raycast(input.MousePosition) != null;
    }

    /// <summary>Whether the pointer (a finger id, or <see cref="MousePointerId"/>) is over a raycast target.</summary>
    public bool IsPointerOverControl(int pointerId)
    {
        var input = Runtime.Input;
        if (pointerId == MousePointerId) return IsPointerOverControl();
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Id == pointerId) return Raycast(touches[i].Position) != null;
        }
        return false;
    }

    /// <summary>The control a pointer is holding down, if any.</summary>
    public Selectable? PressedBy(int pointerId)
    {
        for (int i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Id == pointerId) return pointers[i].Pressed;
        }
        return null;
    }

    /// <summary>The topmost raycast target at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen) => UiRaycast.Topmost(RenderRegistry.For(Runtime), screen);

    protected override void OnEnable() => RenderRegistry.Add(RenderRegistry.For(Runtime).EventSystems, this);

    protected override void OnDisable()
    {
        RenderRegistry.For(Runtime).EventSystems.Remove(this);
        for (int i = 0; i < pointers.Count; i++) pointers[i].Pressed?.SetPressed(false);
        pointers.Clear();
    }

    /// <summary>The UI input phase of a frame: presses and clicks of this frame's pointers.</summary>
    internal void RouteInput()
    {
        var input = Runtime.Input;
        if (input.TouchSupported)
        {
            seenIds.Clear();
            var touches = input.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                seenIds.Add(t.Id);
                bool down = t.Phase == PointerPhase.Down;
                bool up = t.Phase is PointerPhase.Up or PointerPhase.Cancelled;
                Process(t.Id, t.Position, down, up, cancelled: t.Phase == PointerPhase.Cancelled);
            }
            // A finger that vanished without an up lets go of what it held, with no click.
            for (int i = pointers.Count - 1; i >= 0; i--)
            {
                if (pointers[i].Id != MousePointerId && !seenIds.Contains(pointers[i].Id)) Release(i, null);
            }
        }
        else if (input.MousePresent)
        {
            Process(MousePointerId, input.MousePosition, input.MouseDown, input.MouseUp, cancelled: false);
        }
    }

    private void Process(int id, Vector2 position, bool down, bool up, bool cancelled)
    {
        int index = IndexOf(id);
        if (down)
        {
            if (index >= 0) Release(index, null);
            var target = Raycast(position);
            var selectable = target == null ? null : UiRaycast.SelectableFor(target);
            if (selectable != null && !selectable.IsInteractable()) selectable = null;
            pointers.Add(new PointerState { Id = id, Pressed = selectable, PressPosition = position });
            selectable?.SetPressed(true);
            index = pointers.Count - 1;
            if (!up) return;
        }
        if (index < 0) return;
        var pressed = pointers[index].Pressed;
        if (pressed == null)
        {
            if (up) pointers.RemoveAt(index);
            return;
        }
        var hit = Raycast(position);
        var over = hit == null ? null : UiRaycast.SelectableFor(hit);
        if (up)
        {
            Release(index, cancelled ? null : over);
            return;
        }
        // The pressed look follows the pointer off the control and back on.
        pressed.SetPressed(over == pressed);
    }

    private void Release(int index, Selectable? over)
    {
        var pressed = pointers[index].Pressed;
        pointers.RemoveAt(index);
        if (pressed == null) return;
        pressed.SetPressed(false);
        if (over == pressed && pressed.IsInteractable()) pressed.Click();
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Id == id) return i;
        }
        return -1;
    }
}

/// <summary>The UI input phase of a runtime: the acting event system routes the pointer.</summary>
internal sealed class UiInputSystem(RenderRegistry registry) : IUiInputSystem
{
    public void RouteInput()
    {
        EventSystem.Acting(registry.EventSystems)?.RouteInput();
    }
}

/// <summary>Hit testing of the interface, in the same order it is drawn.</summary>
internal static class UiRaycast
{
    public static Graphic? Topmost(RenderRegistry registry, Vector2 screen)
    {
        UiRenderSystem.SortCanvases(registry);
        var canvases = registry.Canvases;
        // The highest canvas first; inside one, the last thing drawn is on top.
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot) continue;
            var raycaster = canvas.GetComponent<GraphicRaycaster>();
            if (raycaster == null || !raycaster.IsActiveAndEnabled) continue;
            var t = canvas.Transform;
            var parentWorld = t.Parent == null ? Matrix3x2.Identity : UiMath.World(t.Parent);
            Graphic? hit = null;
            HitNode(t, null, parentWorld, screen, ref hit);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The control a hit graphic belongs to: the nearest enabled selectable on it or above it.</summary>
    public static Selectable? SelectableFor(Graphic graphic)
    {
        for (var t = graphic.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Selectable s && s.IsActiveAndEnabled) return s;
            }
            if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsRoot) break;
        }
        return null;
    }

    private static void HitNode(Transform t, RectTransform? parentRect, Matrix3x2 parentWorld, Vector2 screen, ref Graphic? hit)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        RectTransform? rect = null;
        bool mask = false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: rect ??= r; break;
                case CanvasGroup g when g.IsActiveAndEnabled && !g.BlocksRaycasts: return;
                case RectMask m when m.IsActiveAndEnabled: mask = true; break;
            }
        }
        rect?.Layout(parentRect);
        var world = UiMath.Local(t) * parentWorld;
        bool inside = false;
        if (rect != null && Matrix3x2.Invert(world, out var inverse))
        {
            inside = rect.LocalRectUnchecked.Contains(Vector2.Transform(screen, inverse));
        }
        if (mask && rect != null && !inside) return;
        if (inside)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled) hit = g;
            }
        }
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) HitNode(kids[i], rect, world, screen, ref hit);
    }
}
