/*
 * Checks how HostOptions.Parse reads a command line and what the host does with a refused one.
 * Parse reports a bad line through Error instead of throwing, and Error is null when the line is
 * good. The remaining tests cover where the version number comes from and what the help text says,
 * using a test identity so that names fixed to one game would show.
 */
using Platform.Desktop;
using Platform.Testing;
using Platform.Tests.Device;

namespace Platform.Tests.Desktop;

public class HostOptionsTests
{
    [Fact]
    public void No_arguments_means_every_default()
    {
        var o = HostOptions.Parse([]);
        Assert.Null(o.Error);
        Assert.Null(o.DataDir);
        Assert.Null(o.QuitAfterSeconds);
        Assert.Null(o.ScreenshotPath);
        Assert.False(o.ShowHelp);
    }

    /// <summary>
    /// A value may follow its option as the next argument or after an equals sign. Each row also
    /// states the options it does not give, so one option spilling into another is caught. The
    /// exponent form 1.5e1 reads as 15.
    /// </summary>
    public static TheoryData<string[], string?, double?, string?, bool> Good => new()
    {
        // args, data dir, quit after, screenshot, help
        { ["--data-dir", "/tmp/x"], "/tmp/x", null, null, false },
        { ["--data-dir=/tmp/x"], "/tmp/x", null, null, false },
        { ["--quit-after", "3"], null, 3.0, null, false },
        { ["--quit-after", "0.25"], null, 0.25, null, false },
        { ["--quit-after=1.5e1"], null, 15.0, null, false },
        { ["--screenshot", "out/shot.png"], null, null, "out/shot.png", false },
        { ["--screenshot", "a b.png"], null, null, "a b.png", false },
        { ["--help"], null, null, null, true },
        { ["-h"], null, null, null, true },
        { ["--quit-after", "2", "--data-dir", "d", "--screenshot", "s.png"], "d", 2.0, "s.png", false },
        // The last of a repeated option holds.
        { ["--data-dir", "first", "--data-dir", "second"], "second", null, null, false },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_command_lines(string[] args, string? dataDir, double? quitAfter, string? screenshot, bool help)
    {
        var o = HostOptions.Parse(args);
        Assert.Null(o.Error);
        Assert.Equal(dataDir, o.DataDir);
        Assert.Equal(quitAfter, o.QuitAfterSeconds);
        Assert.Equal(screenshot, o.ScreenshotPath);
        Assert.Equal(help, o.ShowHelp);
    }

    /// <summary>
    /// An option is not taken as the value of the one before it, so "--data-dir --quit-after 3"
    /// lacks a folder. NaN and Infinity are numbers to a double, so "positive number" has to
    /// exclude them by more than parsing, and "1,5" must be refused and not read as 15. Only a
    /// fragment of each message is compared, which leaves the rest free to change.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--data-dir", "--quit-after", "3" }, "--data-dir needs a value")]
    [InlineData(new[] { "--data-dir=" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--quit-after" }, "--quit-after needs a value")]
    [InlineData(new[] { "--quit-after", "soon" }, "positive number")]
    [InlineData(new[] { "--quit-after", "0" }, "positive number")]
    [InlineData(new[] { "--quit-after", "-2" }, "positive number")]
    [InlineData(new[] { "--quit-after", "NaN" }, "positive number")]
    [InlineData(new[] { "--quit-after", "Infinity" }, "positive number")]
    [InlineData(new[] { "--quit-after", "1,5" }, "positive number")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--screenshot", " " }, "--screenshot needs a file name")]
    [InlineData(new[] { "--fullscreen" }, "Unknown option '--fullscreen'")]
    [InlineData(new[] { "-x" }, "Unknown option '-x'")]
    [InlineData(new[] { "extra" }, "Unexpected argument 'extra'")]
    [InlineData(new[] { "--help=yes" }, "takes no value")]
    [InlineData(new[] { "--version=2" }, "takes no value")]
    [InlineData(new[] { "--data-dir", "d", "stray" }, "Unexpected argument 'stray'")]
    public void Bad_command_lines_are_refused_with_a_clear_message(string[] args, string message)
    {
        var o = HostOptions.Parse(args);
        Assert.NotNull(o.Error);
        Assert.Contains(message, o.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_version_switch_is_read_alone_or_among_others()
    {
        Assert.True(HostOptions.Parse(["--version"]).ShowVersion);
        // The version switch does not stop the reading: the data folder given beside it is still
        // kept.
        var o = HostOptions.Parse(["--data-dir", "d", "--version"]);
        Assert.True(o.ShowVersion);
        Assert.Equal("d", o.DataDir);
        Assert.False(HostOptions.Parse(["--help"]).ShowVersion);
        Assert.Contains("--version", HostOptions.Usage(TestApp.Identity, "testgame"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_version_comes_from_the_one_in_the_build_properties_without_a_source_revision()
    {
        var props = File.ReadAllText(Checkout.Path("Directory.Build.props"));
        // The pattern allows no plus sign, so 1.2.3+abc in the file would match nothing, and the
        // empty group would fail at NotEmpty.
        var expected = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<+]+)</Version>").Groups[1].Value;
        Assert.NotEmpty(expected);
        // A build may append a plus sign and the source revision to the assembly's version text;
        // equality with the plain number requires VersionOf to leave that out.
        Assert.Equal(expected, Platform.Device.AppIdentity.VersionOf(typeof(HostOptions).Assembly));
        // An identity named after its assembly reads it when asked; a version given outright wins, and none is 0.0.0.
        Assert.Equal(expected, (TestApp.Identity with { VersionOfAssembly = typeof(HostOptions).Assembly }).Version);
        Assert.Equal("9.8.7", (TestApp.Identity with { Version = "9.8.7", VersionOfAssembly = typeof(HostOptions).Assembly }).Version);
        Assert.Equal("0.0.0", new Platform.Device.AppIdentity
        {
            Name = "n", WindowTitle = "t", DataFolderVariable = "V", DataFolderName = "D", LinuxDataFolderName = "d",
            LogFileName = "l.log", FilePrefix = "p", RunCommand = "r",
        }.Version);
    }

    [Fact]
    public void The_help_names_the_program_and_its_data_folder_variable()
    {
        // The program's name comes from the argument and the variable's from the identity. The
        // last check catches another game's name written into the shared text.
        var usage = HostOptions.Usage(TestApp.Identity, "testgame");
        Assert.StartsWith("Usage: testgame [--data-dir DIR]", usage, StringComparison.Ordinal);
        Assert.Contains("$TESTGAME_DATA_DIR", usage, StringComparison.Ordinal);
        Assert.DoesNotContain("ZOODROP", usage, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_command_line_exits_with_2_before_opening_anything()
    {
        var booted = false;
        // Code 2 sets a mistyped command line apart from the 1 given for a missing display or a
        // broken setup. The refusal comes before any window, so a plain Fact is enough.
        var code = DesktopHost.Run(TestApp.Identity, HostOptions.Parse(["--quit-after", "never"]), _ => booted = true);
        Assert.Equal(2, code);
        Assert.False(booted);
    }
}
