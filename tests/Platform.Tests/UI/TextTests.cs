/*
 * Checks how text is split, sized, placed and layered by looking at the draw calls a recording
 * renderer receives. Each test sets up a text through Ui.Text, calls UiFixture.Draw, which clears
 * the recording and steps one frame, and then searches the calls by their string. Lines and font
 * size are worked out while drawing, so a changed property has to be followed by another Draw
 * before they are checked. The recording renderer measures a character as half the font size,
 * which is where the expected widths come from.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

public class TextTests
{
    // A 400 x 200 rect with its bottom-left at (340, 860); 40-unit font, one line (block height 40).
    [Theory]
    [InlineData(TextAlign.Left, VerticalAlign.Middle, 340f, 940f)]
    [InlineData(TextAlign.Center, VerticalAlign.Middle, 540f, 940f)]
    [InlineData(TextAlign.Right, VerticalAlign.Middle, 740f, 940f)]
    [InlineData(TextAlign.Center, VerticalAlign.Top, 540f, 1020f)]
    [InlineData(TextAlign.Left, VerticalAlign.Bottom, 340f, 860f)]
    public void A_line_is_placed_by_its_alignment(TextAlign align, VerticalAlign vertical, float x, float y)
    {
        // The recorded x is the point the text is aligned to, not its left edge: 340, 540 or 740
        // for left, centre and right. The y is the bottom of the line, so the middle gives 960 -
        // 20 = 940 and the top 1060 - 40 = 1020.
        using var ui = new UiFixture();
        var text = Ui.Text(ui.Canvas, "Label", UiRect.Centered(400, 200), "Score", 40, align: align);
        text.VerticalAlignment = vertical;
        var call = ui.Draw().FindText("Score")!.Value;
        UiFixture.AssertNear(new Vector2(x, y), call.Position);
        Assert.Equal(align, call.Align);
        Assert.Equal(40f, call.FontSize);
    }

    [Fact]
    public void Lines_stack_downwards_centred_as_a_block()
    {
        using var ui = new UiFixture();
        var text = Ui.Text(ui.Canvas, "Msg", UiRect.Centered(400, 200), "New animal\nunlocked!", 40);
        text.LineSpacing = 1.5f;
        var rec = ui.Draw();
        // Block: 40 + 60 = 100 high, centred on y 960: top line bottom at 970, next at 910.
        Assert.Equal(970f, rec.FindText("New animal")!.Value.Position.Y, 3);
        Assert.Equal(910f, rec.FindText("unlocked!")!.Value.Position.Y, 3);
        Assert.Equal(2, text.LineCount);
    }

    [Fact]
    public void Auto_shrink_fits_the_width_and_never_goes_below_the_minimum()
    {
        using var ui = new UiFixture();
        // 20 characters at 40 measure 400 wide; the rect is 200.
        var text = Ui.Text(ui.Canvas, "Name", UiRect.Centered(200, 100), "ABCDEFGHIJKLMNOPQRST", 40);
        text.AutoShrink = true;
        Assert.Equal(20f, ui.Draw().FindText("ABCDEFGHIJKLMNOPQRST")!.Value.FontSize, 3);
        text.MinFontSize = 30f;
        // Fitting would need size 20, but the minimum wins and the text runs wider than its rect,
        // 300 against 200.
        Assert.Equal(30f, ui.Draw().FindText("ABCDEFGHIJKLMNOPQRST")!.Value.FontSize, 3);
        text.Value = "ABC";
        // Shrinking starts again from the set size of 40 and not from the last shrunk one, so a
        // short text returns to full size.
        Assert.Equal(40f, ui.Draw().FindText("ABC")!.Value.FontSize, 3);
    }

    [Fact]
    public void Wrapping_breaks_lines_at_spaces_to_fit_the_width_and_keeps_a_long_word_whole()
    {
        using var ui = new UiFixture();
        // 20 units a character at 40: the 200-wide rect holds 10 characters.
        var text = Ui.Text(ui.Canvas, "Tip", UiRect.Centered(200, 300), "Keep the pile\nunder the line at the top", 40);
        text.WrapWords = true;
        var rec = ui.Draw();
        // The newline in the text is kept as a break: "pile under" is exactly 10 characters and
        // would fit, yet "pile" stays alone. "line at the" has 11 and is broken.
        Assert.Equal(["Keep the", "pile", "under the", "line at", "the top"], text.Lines);
        Assert.All(text.Lines, l => Assert.NotNull(rec.FindText(l)));
        Assert.Equal(40f, rec.FindText("pile")!.Value.FontSize, 3);

        text.Value = "Donaudampfschiff fährt";
        text.AutoShrink = true;
        rec = ui.Draw();
        // Even at the shrunk size the two words together take 22 x 12.5 = 275 units, so they stay
        // on separate lines.
        Assert.Equal(["Donaudampfschiff", "fährt"], text.Lines);
        // The word that cannot break shrinks the block to fit: 16 characters in 200.
        Assert.Equal(25f, rec.FindText("fährt")!.Value.FontSize, 3);

        // A wider box takes the words back onto one line.
        text.RectTransform.SetWidth(1000);
        ui.Draw();
        Assert.Equal(["Donaudampfschiff fährt"], text.Lines);
        text.WrapWords = false;
        // With wrapping off the text stays on one line even in a box far too narrow for it; only
        // explicit newlines would split it.
        text.RectTransform.SetWidth(100);
        ui.Draw();
        Assert.Equal(["Donaudampfschiff fährt"], text.Lines);
    }

    [Fact]
    public void Text_is_measured_again_only_when_it_changes()
    {
        using var ui = new UiFixture();
        var text = Ui.Text(ui.Canvas, "Score", UiRect.Centered(400, 100), "10", 40);
        ui.Draw();
        // The baseline is taken after a first draw, so the initial measuring is not held against
        // the later frames.
        int measured = ui.Renderer.MeasureCount;
        ui.Draw();
        ui.Draw();
        Assert.Equal(measured, ui.Renderer.MeasureCount);
        text.Value = "10"; // same text
        ui.Draw();
        Assert.Equal(measured, ui.Renderer.MeasureCount);
        text.Value = "15";
        ui.Draw();
        // Exactly one more measurement: the new value is measured once, and the frames before it
        // added none.
        Assert.Equal(measured + 1, ui.Renderer.MeasureCount);
        Assert.NotNull(ui.Renderer.FindText("15"));
    }

    [Fact]
    public void Outline_and_shadow_are_drawn_as_offset_copies_under_the_text()
    {
        using var ui = new UiFixture();
        var text = Ui.Text(ui.Canvas, "Best", UiRect.Centered(400, 100), "99", 40, color: new Color(255, 255, 255));
        text.OutlineWidth = 3f;
        text.OutlineColor = new Color(10, 20, 30);
        text.ShadowOffset = new Vector2(4, -4);
        // The order of the calls is the layering, since later calls cover earlier ones: the shadow
        // first, then eight outline copies, then the text itself.
        var copies = ui.Draw().Texts("99").ToArray();
        Assert.Equal(1 + 8 + 1, copies.Length);
        var main = copies[^1];
        Assert.Equal(new Color(255, 255, 255), main.Color);
        UiFixture.AssertNear(main.Position + new Vector2(4, -4), copies[0].Position);
        Assert.All(copies[1..^1], c =>
        {
            Assert.Equal(new Color(10, 20, 30), c.Color);
            // The distance is the same in all eight directions, diagonals included; a plain (3, 3)
            // offset would lie about 4.24 away.
            Assert.Equal(3f, Vector2.Distance(c.Position, main.Position), 2);
        });
    }
}
