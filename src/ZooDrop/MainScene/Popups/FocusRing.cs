using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.UI;
using Utilities;

namespace MainScene.Popups;

/// <summary>
/// The keyboard's and the gamepad's focus, drawn: a warm gold ring with a dark rim and a soft glow
/// around the focused control (or the navigator's spot, an animal being picked), shaped as a capsule
/// (a circle round the round buttons and the animals). It glides to the next control rather than
/// jumping and breathes a little, on its own persistent canvas above
/// every other, so it shows on any background. Hidden while the mouse is in use.
/// </summary>
public sealed class FocusRing : Platform.Component
{
    public const int SortOrder = 2000;

    /// <summary>Space between the control's edge and the ring's middle line, in screen pixels.</summary>
    public const float Gap = 12f;

    // The art puts the ring's middle line at this share of a piece's size from the corner's centre.
    private const float LineShare = 0.7f;

    /// <summary>Top left, bottom left, bottom right, top right: the corner art turned a quarter each time.</summary>
    public Image[] corners = [];

    /// <summary>Top, left, bottom, right: the edge art turned the same way.</summary>
    public Image[] edges = [];

    public CanvasGroup? group;

    private Rect shown;
    private bool wasShowing;

    /// <summary>The rectangle the ring goes round now, in screen pixels (empty while hidden).</summary>
    public Rect Around => wasShowing ? shown : default;

    public static FocusRing Install(Runtime runtime)
    {
        var canvas = Ui.Canvas(runtime, "FocusRing", SortOrder, raycast: false);
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.SceneObject.MakePersistent();
        var root = Ui.Panel(canvas, "Ring", UiRect.Fill());
        var group = root.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var corner = SceneKit.Art("ui/focus_corner");
        var edge = SceneKit.Art("ui/focus_edge");
        var corners = new Image[4];
        var edges = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            corners[i] = Piece(root, "Corner" + i, corner, i);
            edges[i] = Piece(root, "Edge" + i, edge, i);
        }
        var ring = root.SceneObject.AddComponent(new FocusRing { corners = corners, edges = edges, group = group });
        root.SceneObject.SetActive(true);
        return ring;
    }

    private static Image Piece(RectTransform root, string name, Sprite sprite, int quarter)
    {
        var image = Ui.Image(root, name, UiRect.At(Anchor.BottomLeft, Vector2.Zero, new Vector2(10, 10), new Vector2(0.5f, 0.5f)), sprite, raycastTarget: false);
        image.Transform.LocalRotation = quarter * 90f;
        image.SceneObject.SetActive(false);
        return image;
    }

    protected override void OnLateUpdate()
    {
        var navigator = FocusNavigator.Find(Runtime);
        Rect goal;
        if (navigator is { Visible: true, Spot: { } spot }) goal = spot;
        else if (navigator is { ShowsFocus: true } && navigator.Focused?.GetComponent<RectTransform>() is { } rect) goal = rect.Rect;
        else
        {
            if (wasShowing) SetPiecesActive(false);
            wasShowing = false;
            return;
        }
        float dt = Runtime.Clock.RealDeltaTime;
        if (!wasShowing)
        {
            shown = goal;
            SetPiecesActive(true);
            wasShowing = true;
        }
        else
        {
            // About a tenth of a second from one control to the next, whatever the frame rate.
            float k = 1f - MathF.Exp(-dt * 28f);
            shown = new Rect(Lerp(shown.X, goal.X, k), Lerp(shown.Y, goal.Y, k), Lerp(shown.Width, goal.Width, k), Lerp(shown.Height, goal.Height, k));
        }
        if (group != null) group.Alpha = 0.82f + 0.18f * MathF.Sin((float)Runtime.Clock.UnscaledTime * 4.5f);
        Layout(shown);
    }

    private void Layout(Rect around)
    {
        if (corners.Length < 4 || edges.Length < 4) return;
        float r = MathF.Min(around.Width, around.Height) * 0.5f;
        float size = (r + Gap) / LineShare;
        float left = around.X + r, right = around.XMax - r, bottom = around.Y + r, top = around.YMax - r;
        float half = size * 0.5f;
        Place(corners[0], new Vector2(left - half, top + half), new Vector2(size, size));
        Place(corners[1], new Vector2(left - half, bottom - half), new Vector2(size, size));
        Place(corners[2], new Vector2(right + half, bottom - half), new Vector2(size, size));
        Place(corners[3], new Vector2(right + half, top + half), new Vector2(size, size));
        float across = right - left, along = top - bottom;
        Edge(edges[0], new Vector2((left + right) * 0.5f, top + half), across, size);
        Edge(edges[1], new Vector2(left - half, (top + bottom) * 0.5f), along, size);
        Edge(edges[2], new Vector2((left + right) * 0.5f, bottom - half), across, size);
        Edge(edges[3], new Vector2(right + half, (top + bottom) * 0.5f), along, size);
    }

    private static void Edge(Image edge, Vector2 centre, float length, float thickness)
    {
        bool needed = length > 0.5f;
        if (edge.SceneObject.ActiveSelf != needed) edge.SceneObject.SetActive(needed);
        // The edge art lies along x and is turned with its side, so its length is always its width.
        if (needed) Place(edge, centre, new Vector2(length, thickness));
    }

    private static void Place(Image piece, Vector2 centre, Vector2 size)
    {
        var rt = piece.RectTransform;
        if (rt.AnchoredPosition != centre) rt.AnchoredPosition = centre;
        if (rt.SizeDelta != size) rt.SizeDelta = size;
    }

    private void SetPiecesActive(bool active)
    {
        foreach (var c in corners) c.SceneObject.SetActive(active);
        foreach (var e in edges) e.SceneObject.SetActive(active);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
