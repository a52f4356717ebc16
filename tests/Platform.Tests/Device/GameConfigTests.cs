/*
 * Covers reading settings from JSON on two levels: GameConfig, which loads the file in the data
 * folder and keeps groups it does not know as sections, and ConfigReader, tried on the Sample
 * record. A bad setting costs only itself: it keeps its default, a warning names it by its dotted
 * path, and the rest apply. Text that is no JSON object as a whole gives the defaults altogether.
 * LogListener takes a text to filter by, so a test sees just the log lines that contain it.
 */
using Platform.Device;
using Platform.Testing;

namespace Platform.Tests.Device;

public class GameConfigTests
{
    public enum Mode { Calm, Busy }

    [ConfigGroup]
    public sealed class Group
    {
        public string Name { get; set; } = "default name";
        public double Ratio { get; set; } = 0.5;
    }

    /// <summary>
    /// Being a record, it can be compared as a whole and copied with single changes. Defaults such
    /// as 7, true and "hello" differ from what the types start with by themselves, so a setting
    /// that was cleared instead of left alone shows up.
    /// </summary>
    public sealed record Sample
    {
        public int Count { get; init; } = 7;
        public bool Enabled { get; init; } = true;
        public string Text { get; init; } = "hello";
        /// <summary>
        /// Starts as non-null, so that an explicit null in the JSON is seen to be applied. Text,
        /// which is not nullable, has to refuse null and keep its default.
        /// </summary>
        public string? Optional { get; init; } = "set";
        public Mode Mode { get; init; } = Mode.Calm;
        public List<int> Levels { get; init; } = [1, 2, 3];
        public Group Group { get; init; } = new();
    }

    [Fact]
    public void A_missing_file_gives_every_default_without_a_warning()
    {
        using var folder = new ScratchFolder();
        using var log = new LogListener("config file");
        var config = GameConfig.Load(folder.Path);
        Assert.Equal(60, config.FrameRate);
        Assert.Equal("embedded", config.Ranking.Backend);
        Assert.Matches("^[0-9]{10}$", config.Ranking.StatisticName);
        Assert.Empty(config.SectionNames);
        Assert.False(config.StartFullscreen);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_file_in_the_data_folder_overrides_the_settings_it_names()
    {
        using var folder = new ScratchFolder();
        File.WriteAllText(folder.File(GameConfig.FileName), """
            // comments and trailing commas are fine in a hand-edited file
            { "frameRate": 30, "StartFullscreen": true, }
            """);
        // The file writes one name in camel case and the other as the property is spelt, and both
        // must be matched.
        var config = GameConfig.Load(folder.Path);
        Assert.Equal(30, config.FrameRate);
        Assert.True(config.StartFullscreen);
    }

    public sealed class Extra
    {
        public string Name { get; set; } = "default name";
        public int Size { get; set; } = 3;
        public Group Inner { get; set; } = new();
    }

    [Fact]
    public void A_group_the_engine_does_not_know_is_kept_for_the_game_to_read_as_its_own_section()
    {
        using var log = new LogListener("config file");
        var config = GameConfig.Parse("""
            { "frameRate": 30, "Extra": { "name": "set", "inner": { "ratio": 4 } }, "other": { } }
            """);

        Assert.Equal(30, config.FrameRate);
        Assert.Equal(["Extra", "other"], config.SectionNames.Order());
        // The file says "Extra" and the caller asks for "extra", so section names match whatever
        // their case.
        var extra = config.Section<Extra>("extra");
        Assert.Equal("set", extra.Name);
        Assert.Equal(3, extra.Size);
        // The integer 4 is accepted for a double, and the name that the inner group leaves out
        // keeps its default, so defaults hold at the nested level too.
        Assert.Equal(4, extra.Inner.Ratio);
        Assert.Equal("default name", extra.Inner.Name);
        Assert.Equal(new Extra().Name, config.Section<Extra>("missing").Name);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("""{ "extra": { "size": "big" } }""", "'extra.size'")]
    [InlineData("""{ "extra": { "colour": "red" } }""", "'extra.colour'")]
    [InlineData("""{ "extra": 5 }""", "'extra'")]
    public void A_bad_setting_in_a_section_or_a_section_that_is_no_group_is_logged_by_its_full_name(string json, string named)
    {
        // The quotes are part of the filter: a line about 'extra.size' does not contain 'extra'
        // with its closing quote, so a warning under the wrong name is not counted.
        using var log = new LogListener(named);
        var extra = GameConfig.Parse(json).Section<Extra>("extra");
        Assert.Equal(3, extra.Size);
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Lines).Level);
    }

    [Fact]
    public void Every_kind_of_setting_reads_including_groups()
    {
        var s = ConfigReader.Parse<Sample>("""
            { "count": 3, "enabled": false, "text": "hi", "optional": null, "mode": "Busy",
              "levels": [5, 6], "group": { "name": "n", "ratio": 2.5 } }
            """);
        Assert.Equal(3, s.Count);
        Assert.False(s.Enabled);
        Assert.Equal("hi", s.Text);
        Assert.Null(s.Optional);
        Assert.Equal(Mode.Busy, s.Mode);
        Assert.Equal([5, 6], s.Levels);
        Assert.Equal("n", s.Group.Name);
        Assert.Equal(2.5, s.Group.Ratio);
    }

    [Theory]
    [InlineData("count", "\"three\"")]
    [InlineData("count", "2.5")]
    [InlineData("count", "99999999999")]
    [InlineData("enabled", "\"yes\"")]
    [InlineData("text", "null")]
    [InlineData("text", "12")]
    [InlineData("mode", "\"Sleepy\"")]
    [InlineData("levels", "[1, \"x\"]")]
    [InlineData("group", "4")]
    [InlineData("group.ratio", "\"wide\"")]
    [InlineData("nobody", "1")]
    [InlineData("group.colour", "\"red\"")]
    public void A_bad_or_unknown_setting_is_logged_and_keeps_its_default_while_the_rest_apply(string setting, string value)
    {
        // A dotted name is written as a nested object: group.ratio with "wide" becomes "group": {
        // "ratio": "wide" }. The good setting comes after the bad one, so it shows that reading
        // goes on.
        var parts = setting.Split('.');
        var bad = parts.Length == 1 ? $"\"{parts[0]}\": {value}" : $"\"{parts[0]}\": {{ \"{parts[1]}\": {value} }}";
        using var log = new LogListener($"'{setting}'");

        var s = ConfigReader.Parse<Sample>($"{{ {bad}, \"optional\": \"good\" }}");

        var defaults = new Sample();
        Assert.Equal("good", s.Optional);
        // Record equality compares the list and the group by reference, so the parsed instances
        // are put into the expected copy here and their contents are checked one by one below.
        Assert.Equal(defaults with { Optional = "good", Levels = s.Levels, Group = s.Group }, s);
        Assert.Equal(defaults.Levels, s.Levels);
        Assert.Equal(defaults.Group.Name, s.Group.Name);
        Assert.Equal(defaults.Group.Ratio, s.Group.Ratio);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
    }

    /// <summary>
    /// The last row starts with a valid object, yet its frameRate of 30 must not be applied: text
    /// after the object spoils the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("42")]
    [InlineData("{ \"frameRate\": 30 } trailing")]
    public void A_file_that_is_not_a_json_object_gives_the_defaults_and_a_warning(string text)
    {
        using var folder = new ScratchFolder();
        File.WriteAllText(folder.File(GameConfig.FileName), text);
        using var log = new LogListener("config file");
        var config = GameConfig.Load(folder.Path);
        Assert.Equal(60, config.FrameRate);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Defaults_are_fresh_per_read_so_one_config_never_changes_another()
    {
        // If the reader filled in one shared default instance, the group name set by this first
        // parse would turn up in the second.
        var a = ConfigReader.Parse<Sample>("""{ "group": { "name": "changed" } }""");
        var b = ConfigReader.Parse<Sample>("{}");
        Assert.Equal("changed", a.Group.Name);
        Assert.Equal("default name", b.Group.Name);
    }
}
