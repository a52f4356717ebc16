using System.Globalization;
using System.Xml.Linq;
using Platform.Rendering;
using Platform.Testing;
using Platform.Tests.Storage;

namespace Platform.Tests.Rendering;

/// <summary>The art's natural size, read from the svg start tag without an XML library.</summary>
public sealed class SvgSizeTests : IDisposable
{
    private readonly ScratchFolder folder = new();

    public void Dispose() => folder.Dispose();

    private (float, float) Read(string svg)
    {
        var path = Path.Combine(folder.Path, "art.svg");
        File.WriteAllText(path, svg);
        return SpriteLibrary.ReadSvgSize(path);
    }

    [Theory]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="10" height="20" viewBox="0 0 100 200"/>""", 100, 200)]
    [InlineData("""<svg width="30px" height="40"></svg>""", 30, 40)]
    [InlineData("""<svg viewBox=" 5,5  64.5 32 " width="1" height="1"/>""", 64.5f, 32)]
    [InlineData("""<svg viewBox="" width="7" height="9"/>""", 7, 9)]
    // Declarations, comments and a doctype come first; a tag in a comment is not the picture's.
    [InlineData("""<?xml version="1.0"?><!-- <svg width="1" height="1"> --><!DOCTYPE svg [ <!ENTITY a "b"> ]><svg width='12' height='13'/>""", 12, 13)]
    // A prefixed root; an attribute value holding '>' or '/' does not end the tag.
    [InlineData("""<s:svg xmlns:s="http://www.w3.org/2000/svg" data-x="a/b>c" width = "3" height="4"/>""", 3, 4)]
    // Another root holding the svg: the first svg element counts, as an XML reader would find it.
    [InlineData("""<html><body><svg width="5" height="6"/></body></html>""", 5, 6)]
    public void Reads_the_size_of_the_first_svg_element(string svg, float width, float height)
    {
        Assert.Equal((width, height), Read(svg));
    }

    [Theory]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg"><rect width="8" height="8"/></svg>""")]
    [InlineData("""<svg width="8"/>""")]
    [InlineData("""<svgx width="8" height="8"/>""")]
    [InlineData("""<!-- <svg width="8" height="8"/> -->""")]
    [InlineData("""<svg width="8" height="8""")]
    [InlineData("""<svg width=8 height=8/>""")]
    [InlineData("")]
    public void A_file_without_a_readable_size_is_refused(string svg)
    {
        Assert.Throws<InvalidDataException>(() => Read(svg));
    }

    [Fact]
    public void Every_shipped_picture_reads_as_an_xml_reader_reads_it()
    {
        var files = Directory.GetFiles(Checkout.Path("src", "ZooDrop", "assets", "art"), "*.svg", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var root = XDocument.Load(file).Root!;
            var parts = ((string)root.Attribute("viewBox")!).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var expected = (float.Parse(parts[2], CultureInfo.InvariantCulture), float.Parse(parts[3], CultureInfo.InvariantCulture));
            Assert.True(expected == SpriteLibrary.ReadSvgSize(file), file);
        }
    }
}
