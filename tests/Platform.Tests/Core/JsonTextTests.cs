/*
 * Compares the text JsonText writes with what the framework's serialiser gives for an equivalent
 * value, and with literal strings where the exact form matters. Whole strings are compared, so
 * member order, number format and escaping are all part of the contract, and a change in any one
 * fails here.
 */
using System.Text.Json;
using Platform.Ads;

namespace Platform.Tests.Core;

public class JsonTextTests
{
    // Texts the default escaping changes: quotes, HTML-sensitive signs, control and non-ASCII characters.
    public static TheoryData<string?> Texts => new() { null, "", "plain", "a \"quoted\" \\ path", "<b>&'+", "line\nbreak\ttab", "é中🦁" };

    [Theory]
    [MemberData(nameof(Texts))]
    public void An_object_is_the_text_the_serialiser_writes_for_the_same_members(string? text)
    {
        var written = JsonText.Object(w =>
        {
            // A null text has to come out as a JSON null, here as a member and below as an array
            // element, since the serialiser writes it so.
            w.WriteString("name", text);
            w.WriteNumber("revenue", 0.0);
            w.WriteNumber("share", 0.1);
            w.WriteStartArray("formats");
            w.WriteStringValue(text);
            w.WriteEndArray();
        });
        Assert.Equal(JsonSerializer.Serialize(new { name = text, revenue = 0.0, share = 0.1, formats = new[] { text } }), written);
    }

    [Fact]
    public void Flags_keep_the_maps_order_and_an_empty_map_is_an_empty_object()
    {
        var map = new Dictionary<string, bool> { ["HouseAds"] = true, ["<other>"] = false };
        Assert.Equal(JsonSerializer.Serialize(map), JsonText.Flags(map));
        // The literal fixes the escaping of keys, which comparing two writers with each other
        // would not show if both changed together.
        Assert.Equal("{\"HouseAds\":true,\"\\u003Cother\\u003E\":false}", JsonText.Flags(map));
        Assert.Equal("{}", JsonText.Flags(new Dictionary<string, bool>()));
    }

    [Fact]
    public void An_ad_error_is_its_code_and_message()
    {
        Assert.Equal("{\"code\":509,\"message\":\"No fill \\u0026 \\u0022none\\u0022\"}", new AdError(AdError.NoFill, "No fill & \"none\"").ToJson());
    }
}
