using System.Numerics;
using Platform.Rendering;
using Platform.Storage;
using Raylib_cs;
using Color = Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Platform.Desktop.Rendering;

/// <summary>
/// Draws the game's screen (1080 x 1920 screen pixels, origin bottom left, y up) into the window
/// through the letterbox; everything is clipped to the picture, so nothing spills onto the bars.
/// <para>
/// The calls of a frame are recorded and played back in <see cref="EndFrame"/>: first every art size
/// the frame needs is rasterised at once (in parallel), then the frame is drawn in call order. Call
/// <see cref="BeginFrame"/> and <see cref="EndFrame"/> between raylib's BeginDrawing and EndDrawing.
/// </para>
/// A sprite's <c>size</c> is the size of the part drawn (the <c>uv</c> rectangle of the picture),
/// centred on <c>center</c>; a negative size mirrors it.
/// </summary>
public sealed class DesktopRenderer : IRenderer, IDisposable
{
    private enum Op : byte { Sprite, Rect, Text, PushClip, PopClip }

    private struct Command
    {
        public Op Op;
        public Sprite? Sprite;
        public string? Text;
        public Rect Rect;          // sprite: uv; rect and clip: the rectangle
        public Vector2 Center;     // sprite: centre; text: position
        public Vector2 Size;       // sprite: drawn size; text: x = font size
        public float Rotation;
        public Color Color;
        public TextAlign Align;
        public int RasterWidth;
        public int RasterHeight;
    }

    private readonly SpriteTextureCache textures;
    private readonly FontAtlas font;
    private readonly List<ClipRect> clips = new();
    private Command[] commands = new Command[256];
    private int commandCount;
    // The frame last drawn into the window, kept to tell whether the next one would look the same.
    private Command[] shown = new Command[256];
    private int shownCount = -1;
    private Letterbox shownBox;
    private Sprite? shownBackdrop;
    // The bars' art of the frame being recorded, and its raster.
    private Sprite? frameBackdrop;
    private Rectangle backdropCover;
    private int backdropWidth, backdropHeight;
    private int openClips;
    private Letterbox box;

    private readonly record struct ClipRect(int X, int Y, int Width, int Height);

    /// <param name="fontPath">The TTF to draw text with; null or a missing file falls back to raylib's own font.</param>
    /// <param name="sprites">Resolves a sprite to its SVG file.</param>
    /// <param name="cache">Keeps rasterised art between runs; null rasterises every start anew.</param>
    /// <param name="preparedFont">Faces of <paramref name="fontPath"/> made ahead, off the window's thread; the renderer takes them over.</param>
    public DesktopRenderer(string? fontPath, SpriteLibrary sprites, ContentCache? cache = null, PreparedFaces? preparedFont = null)
        : this(fontPath, sprites, cache, preparedFont, null, stillPictures: false)
    {
    }

    /// <param name="rasterWorker">The process that rasterises art, which the renderer then owns; null rasterises in this one.</param>
    /// <param name="stillPictures">Draws pictures drawn once, so every raster is waited for (see <see cref="SpriteTextureCache"/>).</param>
    internal DesktopRenderer(string? fontPath, SpriteLibrary sprites, ContentCache? cache, PreparedFaces? preparedFont,
        Art.RasterWorkerClient? rasterWorker, bool stillPictures)
    {
        textures = new SpriteTextureCache(s => sprites.PathOf(s.Name), cache, rasterWorker, stillPictures);
        font = new FontAtlas(fontPath, preparedFont);
    }

    public Letterbox Letterbox => box;

    /// <summary>The art's stamps worked out ahead (see <see cref="SpriteTextureCache.StampsAhead"/>).</summary>
    public IReadOnlyDictionary<string, string>? ArtStampsAhead
    {
        get => textures.StampsAhead;
        set => textures.StampsAhead = value;
    }

    /// <summary>Art that fills the bars around the picture (blurred and dimmed); null leaves them black.</summary>
    public Sprite? Backdrop { get; set; }

    /// <summary>Raster textures alive now (for diagnostics).</summary>
    public int TextureCount => textures.TextureCount;

    /// <summary>Bytes of art textures alive now, and the budget they are held to at this window size.</summary>
    public long TextureBytes => textures.Bytes;
    public long TextureBudget => textures.ByteBudget;

    public void BeginFrame(Letterbox letterbox)
    {
        box = letterbox;
        textures.SetWindowSize((int)letterbox.Width, (int)letterbox.Height);
        commandCount = 0;
        openClips = 0;
        frameBackdrop = letterbox.HasBars ? Backdrop : null;
        if (frameBackdrop == null) return;
        backdropCover = LetterboxBars.Cover(letterbox, frameBackdrop.PixelWidth, frameBackdrop.PixelHeight);
        (backdropWidth, backdropHeight) = LetterboxBars.RasterFor(backdropCover);
        textures.Request(frameBackdrop, backdropWidth, backdropHeight);
    }

    /// <summary>Rasterises what the frame needs, then draws the recorded frame.</summary>
    public void EndFrame()
    {
        textures.RasterizePending();
        if (box.RenderWidth > 0 && box.RenderHeight > 0) WindowSurface.BeginPixelView(box.RenderWidth, box.RenderHeight);
        if (frameBackdrop != null && textures.TryGet(frameBackdrop, backdropWidth, backdropHeight, out var backdrop))
            LetterboxBars.Draw(box, backdrop, backdropCover);
        clips.Clear();
        clips.Add(new ClipRect((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height));
        ApplyClip();
        for (int i = 0; i < commandCount; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Op)
            {
                case Op.Sprite: PlaySprite(in c); break;
                case Op.Rect: PlayRect(in c); break;
                case Op.Text: PlayText(in c); break;
                case Op.PushClip: PlayPushClip(c.Rect); break;
                case Op.PopClip: PlayPopClip(); break;
            }
        }
        WindowSurface.EndScissor();
        // The frame drawn is kept to compare the next one with; the older one's references are dropped.
        Array.Clear(shown, 0, Math.Max(0, shownCount));
        (shown, commands) = (commands, shown);
        shownCount = commandCount;
        shownBox = box;
        shownBackdrop = frameBackdrop;
        commandCount = 0;
        textures.EndFrame();
    }

    /// <summary>
    /// True when the frame recorded since <see cref="BeginFrame"/> is the one last drawn, call for call,
    /// in the same letterbox with the same bars, with no art still waiting to be rasterised: drawing it would show the
    /// same picture again.
    /// </summary>
    public bool SameAsShown()
    {
        if (shownCount != commandCount || box != shownBox || !ReferenceEquals(frameBackdrop, shownBackdrop)
            || textures.PendingCount > 0) return false;
        for (int i = 0; i < commandCount; i++)
        {
            if (!Same(in commands[i], in shown[i])) return false;
        }
        return true;
    }

    /// <summary>Drops the recorded frame without drawing it (the window keeps showing the last one).</summary>
    public void SkipFrame()
    {
        Array.Clear(commands, 0, commandCount);
        commandCount = 0;
    }

    private static bool Same(in Command a, in Command b) =>
        a.Op == b.Op && ReferenceEquals(a.Sprite, b.Sprite) && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && a.Rect.Equals(b.Rect) && a.Center == b.Center && a.Size == b.Size && a.Rotation.Equals(b.Rotation)
        && a.Color.Equals(b.Color) && a.Align == b.Align && a.RasterWidth == b.RasterWidth && a.RasterHeight == b.RasterHeight;

    public void DrawSprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, Color tint, Rect uv)
    {
        if (tint.A == 0 || size.X == 0 || size.Y == 0 || !(uv.Width > 0) || !(uv.Height > 0)) return;
        float drawW = MathF.Abs(size.X) * box.Scale;
        float drawH = MathF.Abs(size.Y) * box.Scale;
        if (drawW < 0.25f || drawH < 0.25f) return;
        // The raster is of the whole picture; the part shown is uv of it.
        int rasterW = SizeBuckets.RoundUp(drawW / uv.Width);
        int rasterH = SizeBuckets.RoundUp(drawH / uv.Height);
        textures.Request(sprite, rasterW, rasterH);
        ref var c = ref Next(Op.Sprite);
        c.Sprite = sprite;
        c.Center = center;
        c.Size = size;
        c.Rotation = rotationDegrees;
        c.Color = tint;
        c.Rect = uv;
        c.RasterWidth = rasterW;
        c.RasterHeight = rasterH;
    }

    public void DrawRect(Rect rect, Color color)
    {
        if (color.A == 0 || !(rect.Width > 0) || !(rect.Height > 0)) return;
        ref var c = ref Next(Op.Rect);
        c.Rect = rect;
        c.Color = color;
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color color, TextAlign align)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0 || !(fontSize > 0)) return;
        ref var c = ref Next(Op.Text);
        c.Text = text;
        c.Center = position;
        c.Size = new Vector2(fontSize, 0);
        c.Color = color;
        c.Align = align;
    }

    public Vector2 MeasureText(string text, float fontSize) =>
        string.IsNullOrEmpty(text) || !(fontSize > 0)
            ? new Vector2(0, Math.Max(0, fontSize))
            : new Vector2(font.Measure(text, fontSize), fontSize);

    public void PushClip(Rect rect)
    {
        ref var c = ref Next(Op.PushClip);
        c.Rect = rect;
        openClips++;
    }

    public void PopClip()
    {
        // The picture's own clip can never be popped.
        if (openClips == 0)
        {
            Log.Warning("A clip was popped that was never pushed.");
            return;
        }
        openClips--;
        Next(Op.PopClip);
    }

    public void Dispose()
    {
        textures.Dispose();
        font.Dispose();
    }

    private ref Command Next(Op op)
    {
        if (commandCount == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
            if (shown.Length < commands.Length) Array.Resize(ref shown, commands.Length);
        }
        ref var c = ref commands[commandCount++];
        c = default;
        c.Op = op;
        return ref c;
    }

    private void PlaySprite(in Command c)
    {
        if (!textures.TryGet(c.Sprite!, c.RasterWidth, c.RasterHeight, out var texture)) return;
        var uv = c.Rect;
        float texW = texture.Width, texH = texture.Height;
        var source = new Rectangle(uv.X * texW, (1f - uv.Y - uv.Height) * texH, uv.Width * texW, uv.Height * texH);
        if (c.Size.X < 0) source.Width = -source.Width;
        if (c.Size.Y < 0) source.Height = -source.Height;
        float drawW = MathF.Abs(c.Size.X) * box.Scale;
        float drawH = MathF.Abs(c.Size.Y) * box.Scale;
        var centre = box.ScreenToRender(c.Center);
        var dest = new Rectangle(centre.X, centre.Y, drawW, drawH);
        // Screen angles turn anticlockwise with y up; the window's y runs down.
        Raylib.DrawTexturePro(texture, source, dest, new Vector2(drawW * 0.5f, drawH * 0.5f), -c.Rotation, ToRaylib(c.Color));
    }

    private void PlayRect(in Command c)
    {
        var (left, top, width, height) = box.RectToRender(c.Rect);
        Raylib.DrawRectangleRec(new Rectangle(left, top, width, height), ToRaylib(c.Color));
    }

    private void PlayText(in Command c)
    {
        var text = c.Text!;
        float fontSize = c.Size.X;
        float width = font.Measure(text, fontSize);
        float left = c.Align switch
        {
            TextAlign.Center => c.Center.X - width * 0.5f,
            TextAlign.Right => c.Center.X - width,
            _ => c.Center.X,
        };
        var bottomLeft = box.ScreenToRender(new Vector2(left, c.Center.Y));
        float pixelSize = fontSize * box.Scale;
        // Whole render pixels keep the glyphs sharp.
        font.Draw(text, new Vector2(MathF.Round(bottomLeft.X), MathF.Round(bottomLeft.Y - pixelSize)), pixelSize, ToRaylib(c.Color));
    }

    private void PlayPushClip(Rect rect)
    {
        var (left, top, width, height) = box.RectToRender(rect);
        int x0 = (int)MathF.Round(left), y0 = (int)MathF.Round(top);
        int x1 = (int)MathF.Round(left + width), y1 = (int)MathF.Round(top + height);
        var parent = clips[^1];
        x0 = Math.Max(x0, parent.X);
        y0 = Math.Max(y0, parent.Y);
        x1 = Math.Min(x1, parent.X + parent.Width);
        y1 = Math.Min(y1, parent.Y + parent.Height);
        clips.Add(new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
        ApplyClip();
    }

    private void PlayPopClip()
    {
        clips.RemoveAt(clips.Count - 1);
        ApplyClip();
    }

    private void ApplyClip()
    {
        var c = clips[^1];
        WindowSurface.Scissor(c.X, c.Y, c.Width, c.Height, box.RenderHeight);
    }

    private static RlColor ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);
}
