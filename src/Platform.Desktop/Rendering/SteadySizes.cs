namespace Platform.Desktop.Rendering;

/// <summary>
/// Sizes of sprites asked for while another texture stands in, each with the drawn frame it was
/// first asked for in an unbroken run: a size is ready once asked for in <see cref="Frames"/> drawn
/// frames in a row, and one not asked for in a frame starts again.
/// </summary>
internal sealed class SteadySizes
{
    /// <summary>A quarter second at 60 fps: longer than the game's scale tweens.</summary>
    public const long Frames = 15;

    private struct Asked
    {
        public object Owner;
        public int Width;
        public int Height;
        public long Since;
        public long Last;
    }

    private readonly List<Asked> asked = new();

    /// <summary>Sizes still waiting: a frame drawn now may still change.</summary>
    public int Count => asked.Count;

    /// <summary>Notes that this size is asked for in this frame; true once it has been in enough frames in a row (it is then forgotten).</summary>
    public bool Ready(object owner, int width, int height, long frame)
    {
        for (int i = 0; i < asked.Count; i++)
        {
            var a = asked[i];
            if (!ReferenceEquals(a.Owner, owner) || a.Width != width || a.Height != height) continue;
            if (frame - a.Since + 1 >= Frames)
            {
                asked.RemoveAt(i);
                return true;
            }
            a.Last = frame;
            asked[i] = a;
            return false;
        }
        asked.Add(new Asked { Owner = owner, Width = width, Height = height, Since = frame, Last = frame });
        return false;
    }

    /// <summary>Call as frame <paramref name="next"/> begins: sizes not asked for in the frame before it have passed.</summary>
    public void Forget(long next)
    {
        for (int i = asked.Count - 1; i >= 0; i--)
        {
            if (asked[i].Last < next - 1) asked.RemoveAt(i);
        }
    }
}
