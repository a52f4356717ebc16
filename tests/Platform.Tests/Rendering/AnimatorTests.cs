/*
 * Plays animation clips on scene objects and checks the pose during a clip and after it. A test
 * adds a clip to an Animator under a name, triggers it by that name, and moves the runtime on by a
 * number of seconds to land on a known point of the clip. The common rule is that a clip adds to
 * the object's own pose and takes its share away again when it ends or is stopped.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.Rendering;

public class AnimatorTests
{
    [Fact]
    public void A_trigger_plays_its_clip_and_puts_the_object_back_at_the_end()
    {
        using var rt = new Runtime { RethrowHookErrors = true };
        var obj = new SceneObject(rt, "Score");
        // A size other than 1 shows that the clip multiplies the scale: the peak is 2 * 1.5 = 3,
        // where replacing it would give 1.5.
        obj.Transform.LocalScale = new Vector2(2, 2);
        var anim = obj.AddComponent<Animator>().AddClip("bounce", AnimationClip.Pop(1.5f, 0.4f));
        string? finished = null;
        anim.ClipFinished += n => finished = n;
        UI.UiFixture.Advance(rt, 0.01);

        anim.SetTrigger("bounce");
        UI.UiFixture.Advance(rt, 0.2); // the peak of the pop
        Assert.Equal(3f, obj.Transform.LocalScale.X, 2);
        Assert.True(anim.IsPlaying);

        // Triggered again mid-clip, it starts over from the original size, not from the grown one.
        anim.SetTrigger("bounce");
        // Starting over from the grown size would give 3 * 1.5 = 4.5 here.
        UI.UiFixture.Advance(rt, 0.2);
        Assert.Equal(3f, obj.Transform.LocalScale.X, 2);
        // 0.2 + 0.25 seconds since the second trigger is past the clip's 0.4, so the clip has
        // ended and the size must be back exactly.
        UI.UiFixture.Advance(rt, 0.25);
        Assert.Equal(new Vector2(2, 2), obj.Transform.LocalScale);
        Assert.False(anim.IsPlaying);
        Assert.Equal("bounce", finished);
    }

    [Fact]
    public void Position_and_rotation_offsets_ride_on_other_motion_and_alpha_reaches_the_fadable()
    {
        using var rt = new Runtime { RethrowHookErrors = true };
        var obj = new SceneObject(rt, "Box");
        var sprite = obj.AddComponent<SpriteRenderer>();
        var anim = obj.AddComponent<Animator>()
            .AddClip("play", new AnimationClip(1f, p => new AnimationPose
            {
                Offset = new Vector2(p, 0), Rotation = 10f * p, Scale = Vector2.One, Alpha = 1f - p,
            }));
        UI.UiFixture.Advance(rt, 0.01);
        anim.SetTrigger("play");
        UI.UiFixture.Advance(rt, 0.5);
        UI.UiFixture.AssertNear(new Vector2(0.5f, 0), obj.Transform.LocalPosition, 1e-4f);
        Assert.Equal(5f, obj.Transform.LocalRotation, 3);
        Assert.Equal(0.5f, sprite.Alpha, 3);

        // Something else moves the object meanwhile; the clip's offset stays on top of that move.
        obj.Transform.LocalPosition += new Vector2(0, 3);
        // At 0.75 seconds the offset is 0.75 in X, while the 3 added in Y stays. An animator that
        // wrote back a remembered start position would lose that move.
        UI.UiFixture.Advance(rt, 0.25);
        Assert.Equal(0.75f, obj.Transform.LocalPosition.X, 3);
        Assert.Equal(3f, obj.Transform.LocalPosition.Y, 3);

        // Stopping takes effect without another frame. It removes the clip's offset but leaves the
        // move made by other code, hence (0, 3) and not (0, 0).
        anim.Stop();
        UI.UiFixture.AssertNear(new Vector2(0, 3), obj.Transform.LocalPosition, 1e-4f);
        Assert.Equal(0f, obj.Transform.LocalRotation, 3);
        Assert.Equal(1f, sprite.Alpha);
    }

    [Fact]
    public void An_unknown_trigger_is_logged_and_changes_nothing()
    {
        using var rt = new Runtime { RethrowHookErrors = true };
        var obj = new SceneObject(rt, "Thing");
        var anim = obj.AddComponent<Animator>();
        // The runtime's own log: other tests write to the process's log in parallel.
        var lines = new List<string>();
        // Filtering by level and by the object's name keeps unrelated messages out of the count,
        // which must be exactly one.
        rt.Logged += (level, text) => { if (level == LogLevel.Warning && text.Contains("'Thing'")) lines.Add(text); };
        anim.SetTrigger("nope");
        Assert.Single(lines);
        Assert.False(anim.IsPlaying);
        Assert.Equal(Vector2.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void A_clip_on_an_interface_element_keeps_its_layout_after_it_ends()
    {
        using var ui = new UI.UiFixture();
        var label = Ui.Text(ui.Canvas, "Plus", UiRect.At(Anchor.Top, 0, -200, 300, 100), "+5");
        var anim = label.SceneObject.AddComponent<Animator>().AddClip("bounce", AnimationClip.Bounce(40f, 0.3f));
        // Taken before the clip starts, as the reference for both the peak and the end.
        var before = label.RectTransform.Rect;
        UI.UiFixture.Advance(ui.Runtime, 0.01);
        anim.SetTrigger("bounce");
        UI.UiFixture.Advance(ui.Runtime, 0.15);
        // The bounce is 40 high and lasts 0.3 seconds, so it peaks at 0.15.
        Assert.Equal(before.Y + 40f, label.RectTransform.Rect.Y, 1);
        UI.UiFixture.Advance(ui.Runtime, 0.2);
        UI.UiFixture.AssertRect(before, label.RectTransform.Rect);
        // The anchored position is the layout's own input, so it must return to the value given at
        // creation, or a later layout would put the label elsewhere.
        Assert.Equal(new Vector2(0, -200), label.RectTransform.AnchoredPosition);
    }
}
