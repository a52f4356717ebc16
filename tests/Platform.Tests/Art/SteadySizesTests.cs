using Platform.Desktop.Rendering;

namespace Platform.Tests.Art;

/// <summary>A size passed through by a tween is never made; one that stays is, after a quarter second.</summary>
public class SteadySizesTests
{
    private readonly object sprite = new(), other = new();

    /// <summary>Asks for the sizes over frames as the texture cache does, answering the first frame each became ready.</summary>
    private static long? ReadyAt(SteadySizes sizes, Func<long, (object Owner, int Size)[]> askedIn, long frames, object owner, int size)
    {
        long? ready = null;
        for (long f = 0; f < frames; f++)
        {
            foreach (var (o, s) in askedIn(f))
            {
                if (sizes.Ready(o, s, s, f) && ReferenceEquals(o, owner) && s == size) ready ??= f;
            }
            sizes.Forget(f + 1);
        }
        return ready;
    }

    [Fact]
    public void A_size_asked_for_frame_after_frame_is_ready_in_its_fifteenth()
    {
        var sizes = new SteadySizes();
        Assert.Equal(SteadySizes.Frames - 1, ReadyAt(sizes, _ => [(sprite, 64)], 40, sprite, 64));
    }

    [Fact]
    public void A_tween_through_many_sizes_makes_none_of_them()
    {
        var sizes = new SteadySizes();
        // A new size every two frames, as a 0.15 s scale tween at 60 fps does through the size steps.
        for (int size = 16; size <= 128; size += 8)
            Assert.Null(ReadyAt(sizes, f => [(sprite, 16 + (int)(f / 2) * 8)], 30, sprite, size));
    }

    [Fact]
    public void A_frame_without_the_size_starts_its_count_again()
    {
        var sizes = new SteadySizes();
        Assert.Equal(10 + SteadySizes.Frames, ReadyAt(sizes, f => f == 10 ? [] : [(sprite, 64)], 40, sprite, 64));
    }

    [Fact]
    public void Two_sizes_and_two_sprites_count_apart()
    {
        var sizes = new SteadySizes();
        Assert.Equal(SteadySizes.Frames - 1, ReadyAt(sizes, _ => [(sprite, 64), (sprite, 96), (other, 64)], 40, other, 64));
        var again = new SteadySizes();
        Assert.Equal(SteadySizes.Frames - 1, ReadyAt(again, _ => [(sprite, 64), (sprite, 96), (other, 64)], 40, sprite, 96));
    }
}
