using System.Numerics;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>The ring fill of an image, and a camera's still picture shown in the interface.</summary>
public class PictureAndRingTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Runtime.Dispose();

    private Image Ring(float fill, FillOrigin origin = FillOrigin.Start)
    {
        var ring = Ui.Image(ui.Canvas, "Ring", UiRect.Centered(400, 400), UiFixture.Sprite("piece", 60, 90));
        ring.FillMethod = FillMethod.Radial;
        ring.FillOrigin = origin;
        ring.RadialSegments = 40;
        ring.FillAmount = fill;
        return ring;
    }

    [Theory]
    [InlineData(1f, 40)]
    [InlineData(0.5f, 20)]
    [InlineData(0.51f, 21)]
    [InlineData(0.001f, 1)]
    [InlineData(0f, 0)]
    public void A_radial_fill_shows_its_share_of_the_ring_pieces(float fill, int pieces)
    {
        Ring(fill);
        var drawn = ui.Draw().Calls.Where(c => c.SpriteName == "piece").ToList();
        Assert.Equal(pieces, drawn.Count);
        var center = new Vector2(540, 960);
        foreach (var piece in drawn)
        {
            // On the ring: half the diameter less half a piece's thickness from the centre.
            Assert.Equal(200f - 0.5f * 0.09f * 400f, Vector2.Distance(center, piece.Center), 1);
        }
    }

    [Theory]
    [InlineData(FillOrigin.Start, 1f)]
    [InlineData(FillOrigin.End, -1f)]
    public void The_ring_starts_at_the_top_and_runs_clockwise_or_the_other_way(FillOrigin origin, float side)
    {
        Ring(0.25f, origin);
        var drawn = ui.Draw().Calls.Where(c => c.SpriteName == "piece").ToList();
        Assert.Equal(10, drawn.Count);
        // The first piece just right (clockwise) of the top, the last one near the side.
        Assert.True(drawn[0].Center.Y > 960 + 150 && side * (drawn[0].Center.X - 540) > 0);
        Assert.True(side * (drawn[^1].Center.X - 540) > 150);
    }

    [Fact]
    public void A_camera_picture_keeps_the_world_as_it_was_and_shows_scaled_into_its_place()
    {
        var camObject = new SceneObject(ui.Runtime, "PictureCamera");
        camObject.Transform.Position = new Vector2(10f, 0f);
        var camera = camObject.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = new Color(1, 2, 3);
        var thing = new SceneObject(ui.Runtime, "Thing");
        thing.Transform.Position = new Vector2(12f, 1f);
        thing.AddComponent<SpriteRenderer>().Sprite = UiFixture.Sprite("thing", 100, 100);
        ui.Runtime.Step(1 / 60.0);

        var picture = CameraPicture.Take(camera, 200, 100);
        // 100 pixels for the camera's 10 units of height: 10 pixels a unit, the camera at the centre.
        var part = Assert.Single(picture.Parts);
        Assert.Equal("thing", part.Sprite.Name);
        UiFixture.AssertNear(new Vector2(120f, 60f), part.Center);
        UiFixture.AssertNear(new Vector2(10f, 10f), part.Size);
        Assert.Equal(new Color(1, 2, 3), picture.Background);

        thing.Transform.Position = new Vector2(0f, 0f);
        var shown = Ui.Panel(ui.Canvas, "Shown", UiRect.Centered(400, 400)).SceneObject.AddComponent<PictureImage>();
        shown.Picture = picture;
        var calls = ui.Draw().Calls;
        // Twice as large (400 wide for 200), centred: its bottom left at (340, 860), clipped to itself.
        var clip = Assert.Single(calls, c => c.Kind == DrawKind.PushClip);
        UiFixture.AssertRect(new Rect(340, 860, 400, 200), clip.Bounds);
        var drawn = Assert.Single(calls, c => c.SpriteName == "thing" && c.Center.X > 340 && c.Center.X < 740);
        UiFixture.AssertNear(new Vector2(340 + 240, 860 + 120), drawn.Center);
        Assert.Contains(calls, c => c.Kind == DrawKind.PopClip);
    }
}
