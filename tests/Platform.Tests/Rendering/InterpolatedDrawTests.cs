using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Testing;

namespace Platform.Tests.Rendering;

/// <summary>
/// Sprites on simulated bodies are drawn between the body's last two 60 Hz steps, so frames at
/// another rate show smooth motion; the transforms keep the simulated pose.
/// </summary>
public class InterpolatedDrawTests : IDisposable
{
    private const float PixelsPerUnit = 192f; // orthographic size 5 on the 1920 px high screen
    private const double Frame144 = 1 / 144.0;
    private readonly Runtime rt = new() { RethrowHookErrors = true };
    private readonly RecordingRenderer rec = new();
    private readonly Rigidbody2D body;

    public InterpolatedDrawTests()
    {
        var cam = new SceneObject(rt, "Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        var obj = new SceneObject(rt, "body");
        body = obj.AddComponent(new Rigidbody2D { GravityScale = 0f });
        obj.AddComponent(new CircleCollider2D { Radius = 0.5f });
        obj.AddComponent<SpriteRenderer>().Sprite = new Sprite("body", 100, 100);
        var face = new SceneObject(rt, "face", obj.Transform);
        face.Transform.LocalPosition = new Vector2(1f, 0f);
        face.AddComponent<SpriteRenderer>().Sprite = new Sprite("face", 50, 50);
        rt.Step(1 / 60.0);
    }

    public void Dispose() => rt.Dispose();

    private (DrawCall Body, DrawCall Face) Draw(double seconds)
    {
        rec.Clear();
        rt.Step(seconds, rec);
        var sprites = rec.Sprites().ToList();
        return (sprites.Single(c => c.SpriteName == "body"), sprites.Single(c => c.SpriteName == "face"));
    }

    [Fact]
    public void A_body_moving_steadily_moves_the_same_distance_every_144_Hz_frame()
    {
        body.Velocity = new Vector2(0f, -3f);
        for (int i = 0; i < 6; i++) Draw(Frame144); // past the step that set it going
        var ys = new List<float>();
        var transformYs = new List<float>();
        for (int i = 0; i < 48; i++)
        {
            ys.Add(Draw(Frame144).Body.Center.Y);
            transformYs.Add(body.Transform.Position.Y);
        }

        float expected = 3f / 144f * PixelsPerUnit; // 4 px a frame
        for (int i = 1; i < ys.Count; i++)
        {
            float moved = ys[i - 1] - ys[i];
            Assert.True(moved > expected * 0.8f && moved < expected * 1.2f, string.Join(" ", ys.Zip(ys.Skip(1), (a, b) => (a - b).ToString("0.00"))));
        }
        // The simulation itself moves in whole steps: some frames have none, and game code reads that.
        Assert.Contains(transformYs.Zip(transformYs.Skip(1)), p => p.First == p.Second);
    }

    [Fact]
    public void The_drawn_pose_lies_between_the_last_two_steps_by_the_clocks_part_step()
    {
        body.Velocity = new Vector2(2f, 0f);
        Draw(1 / 60.0);
        Draw(1 / 60.0);
        var (drawn, _) = Draw(0.025); // one step and half of the next

        float alpha = rt.Clock.FixedStepAlpha;
        Assert.InRange(alpha, 0.45f, 0.55f);
        float expectedX = 540f + PixelsPerUnit * (body.PreviousPosition.X + (body.Position.X - body.PreviousPosition.X) * alpha);
        Assert.Equal(expectedX, drawn.Center.X, 0.01f);
        Assert.Equal(body.Position, body.Transform.Position);
    }

    [Fact]
    public void A_child_goes_with_its_bodys_drawn_pose_as_one_rigid_piece()
    {
        body.AngularVelocity = 200f;
        body.Velocity = new Vector2(1f, 1f);
        for (int i = 0; i < 20; i++)
        {
            var (b, f) = Draw(Frame144);
            var offset = (f.Center - b.Center) / PixelsPerUnit;
            Assert.Equal(1f, offset.Length(), 0.001f);
            // The child sits at local (1, 0): its offset turns by the body's drawn rotation.
            float angle = MathF.Atan2(offset.Y, offset.X) * 180f / MathF.PI;
            Assert.Equal(0f, Math.Abs(Math.IEEERemainder(angle - b.Rotation, 360.0)), 0.01);
            Assert.Equal(b.Rotation, f.Rotation, 0.001f);
        }
        Assert.NotEqual(body.Rotation, rec.Sprites().Single(c => c.SpriteName == "body").Rotation);
    }

    [Fact]
    public void A_body_moved_by_code_is_drawn_where_it_was_put_at_once()
    {
        body.Velocity = new Vector2(0f, -3f);
        for (int i = 0; i < 10; i++) Draw(Frame144);

        body.Transform.Position = new Vector2(2f, 2f);
        var (before, _) = Draw(0.001);  // no step falls in this frame
        var (after, _) = Draw(Frame144);

        Assert.Equal(new Vector2(540f + 2f * PixelsPerUnit, 960f + 2f * PixelsPerUnit), before.Center);
        // The teleport starts the body's history afresh: no drawing across the jump.
        Assert.InRange(after.Center.Y, 960f + 2f * PixelsPerUnit - 10f, 960f + 2f * PixelsPerUnit);
    }
}
