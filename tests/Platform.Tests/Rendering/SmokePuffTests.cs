/*
 * Plays a SmokePuff in a Runtime and judges it by the sprites a RecordingRenderer receives. Make
 * builds the camera and the puff, a test starts the puff, and Frame advances the clock and returns
 * the smoke draws to measure. Pixel figures rest on 192 px per world unit, from 1920 px over twice
 * the camera size of 5. Times add up over a test's Frame calls, so changing one shifts the later
 * ones.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Testing;

namespace Platform.Tests.Rendering;

public class SmokePuffTests
{
    private static (Runtime, SmokePuff, RecordingRenderer) Make()
    {
        var rt = new Runtime { RethrowHookErrors = true };
        var cam = new SceneObject(rt, "Camera").AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        var puff = new SceneObject(rt, "Smoke").AddComponent<SmokePuff>();
        puff.Sprite = new Sprite("smoke", 100, 100);
        rt.Step(0.01);
        return (rt, puff, new RecordingRenderer());
    }

    private static DrawCall[] Frame(Runtime rt, RecordingRenderer rec, double seconds)
    {
        UI.UiFixture.Advance(rt, seconds, rec);
        return rec.Sprites("smoke").ToArray();
    }

    [Fact]
    public void A_puff_drifts_out_grows_and_fades_then_ends_within_its_duration()
    {
        var (rt, puff, rec) = Make();
        // A deconstructed variable cannot itself be a using declaration, so this alias disposes
        // the runtime when the test ends.
        using var _rt = rt;
        bool finished = false;
        puff.Finished += _ => finished = true;
        puff.Play(new Vector2(1, 2), 2f);

        var first = Frame(rt, rec, 0.05);
        Assert.Equal(puff.ParticleCount, first.Length);
        var later = Frame(rt, rec, 0.25);
        Assert.Equal(first.Length, later.Length);
        // World (1, 2) in pixels: 540 + 1 × 192 and 960 + 2 × 192, counted from the middle of the
        // screen.
        var center = new Vector2(540 + 192, 960 + 384);
        float Spread(DrawCall[] calls) => calls.Average(c => Vector2.Distance(c.Center, center));
        Assert.True(Spread(later) > Spread(first), "particles drift outwards");
        Assert.True(later.Average(c => c.Size.X) > first.Average(c => c.Size.X), "particles grow");
        // Stricter than an average: the most opaque late particle must be fainter than the
        // faintest early one.
        Assert.True(later.Max(c => c.Color.A) < first.Min(c => c.Color.A), "particles fade");
        // The object's scale scales the puff: drift stays within spread × scale.
        Assert.All(later, c => Assert.True(Vector2.Distance(c.Center, center) <= puff.Spread * 2f * 192f + 1f));

        Assert.True(puff.IsPlaying);
        Assert.False(finished);
        // 0.05 + 0.25 + 0.25 = 0.55 s since Play, past the end; at 0.30 s the puff was still
        // playing.
        var end = Frame(rt, rec, 0.25);
        Assert.Empty(end);
        Assert.False(puff.IsPlaying);
        Assert.True(finished);
        Assert.True(puff.SceneObject.ActiveSelf, "a puff stays active unless asked to deactivate");
    }

    [Fact]
    public void Replaying_reuses_the_particles_and_deactivate_when_done_hides_the_object()
    {
        var (rt, puff, rec) = Make();
        using var _rt = rt;
        puff.DeactivateWhenDone = true;
        puff.Play();
        Frame(rt, rec, 0.6);
        Assert.False(puff.SceneObject.ActiveSelf);
        // Counted after the first puff, so its particle objects are included and a replay that
        // made new ones would raise the number.
        int objects = rt.Objects.Count;

        // A pooled copy being taken again plays on enable with the same particle objects.
        puff.PlayOnEnable = true;
        puff.SceneObject.SetActive(true);
        Assert.True(puff.IsPlaying);
        Assert.Equal(puff.ParticleCount, Frame(rt, rec, 0.1).Length);
        Assert.Equal(objects, rt.Objects.Count);
        Assert.Equal(puff.ParticleCount, puff.ParticleRendererCount);
    }

    [Fact]
    public void Deactivating_mid_puff_stops_it()
    {
        var (rt, puff, rec) = Make();
        using var _rt = rt;
        puff.Play();
        Frame(rt, rec, 0.1);
        puff.SceneObject.SetActive(false);
        Assert.False(puff.IsPlaying);
        // PlayOnEnable is not set here, so enabling the object again must not resume the
        // interrupted puff.
        puff.SceneObject.SetActive(true);
        Assert.Empty(Frame(rt, rec, 0.1));
    }
}
