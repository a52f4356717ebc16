using ZooDrop.Benchmarks;

namespace ZooDrop.Tests.Benchmarks;

/// <summary>The benchmark's command line: a usage text on --help, and exit 2 for what it does not understand, before running anything.</summary>
public class BenchmarkCommandLineTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = global::ZooDrop.Benchmarks.Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("physics", "--help")]
    public void Help_prints_the_usage_and_runs_nothing(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(0, code);
        Assert.StartsWith("Usage: ", output, StringComparison.Ordinal);
        foreach (var part in BenchOptions.KnownParts) Assert.Contains(part, output, StringComparison.Ordinal);
        Assert.Contains("--runs N", output, StringComparison.Ordinal);
        Assert.Empty(error);
    }

    [Theory]
    [InlineData("unknown part or option 'fram'", "fram")]
    [InlineData("unknown part or option '--run'", "--run", "3")]
    [InlineData("--runs needs a value", "startup", "--runs")]
    [InlineData("--runs needs a value", "--runs", "--game", "x.dll")]
    [InlineData("--runs takes a whole number of at least 1, not 'five'", "--runs", "five")]
    [InlineData("--runs takes a whole number of at least 1, not '0'", "--runs", "0")]
    [InlineData("--play-runs takes a whole number of at least 1, not '-2'", "--play-runs", "-2")]
    [InlineData("--game needs a value", "--game")]
    public void A_word_it_does_not_understand_exits_2_with_the_reason_and_the_usage_and_runs_nothing(string reason, params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.StartsWith("ZooDrop.Benchmarks: " + reason, error, StringComparison.Ordinal);
        Assert.Contains("Usage: ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Parts_and_options_are_read()
    {
        var o = BenchOptions.Parse(["Startup", "footprint", "--runs", "9", "--play-runs", "2", "--game", "old/ZooDrop.dll"]);
        Assert.True(o.Wants("startup"));
        Assert.True(o.Wants("footprint"));
        Assert.False(o.Wants("physics"));
        Assert.Equal(9, o.Runs);
        Assert.Equal(2, o.PlayRuns);
        Assert.Equal(Path.GetFullPath("old/ZooDrop.dll"), o.GameDll);
        Assert.False(o.Help);
        Assert.True(BenchOptions.Parse([]).Wants("physics"));
    }
}
