using Platform.Testing;

namespace ZooDrop.EndToEnd.Harness;

/// <summary>
/// The X display the real-window tests drive: a virtual one (Xvfb) they start themselves, once per
/// run, and stop when the run ends. Whatever DISPLAY names is never used, since the tests click and
/// type on their display for minutes and on a desktop that takes the mouse and keyboard; a display
/// is only driven when <see cref="Variable"/> names it on purpose (as .ci/run does with the Xvfb it
/// started). While the run lives this process, the games it starts and the tools it runs use it.
/// </summary>
public static class TestDisplay
{
    /// <summary>Names a display the tests may drive instead of one of their own.</summary>
    public const string Variable = "ZOODROP_E2E_DISPLAY";

    /// <summary>The width and height of the display the tests start.</summary>
    public const int Width = 1280, Height = 1024;

    private static readonly object Gate = new();
    private static bool chosen;
    private static string? whyNot;
    private static XvfbServer? server;

    /// <summary>What DISPLAY named when the run started, before the tests put their own there.</summary>
    public static string? Inherited { get; } = Environment.GetEnvironmentVariable("DISPLAY");

    /// <summary>The display in use, or null before <see cref="Ensure"/> or where there is none.</summary>
    public static string? Name { get; private set; }

    /// <summary>Whether the display in use is one this run started.</summary>
    public static bool Started => server != null;

    /// <summary>How the display is chosen, from the environment the run was started with.</summary>
    public enum Choice { StartOwn, UseNamed }

    public static Choice Choose(Func<string, string?> environment) =>
        string.IsNullOrEmpty(environment(Variable)) ? Choice.StartOwn : Choice.UseNamed;

    /// <summary>
    /// Makes the display ready and points this process at it; answers why there is none, or null.
    /// The first call chooses; later ones answer the same.
    /// </summary>
    public static string? Ensure()
    {
        lock (Gate)
        {
            if (!chosen)
            {
                chosen = true;
                whyNot = Open();
            }
            return whyNot;
        }
    }

    private static string? Open()
    {
        if (Choose(Environment.GetEnvironmentVariable) == Choice.UseNamed)
        {
            Name = Environment.GetEnvironmentVariable(Variable)!;
            Environment.SetEnvironmentVariable("DISPLAY", Name);
            return null;
        }
        // Nothing of this run may reach the display it was started with.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        if (XvfbServer.Find() == null)
            return $"Xvfb is not installed (.ci/run installs it): the real-window tests start a display of their own, and drive another only when {Variable} names it";
        try
        {
            server = XvfbServer.Start(Width, Height);
        }
        catch (InvalidOperationException e)
        {
            return "the tests' own Xvfb did not start: " + e.Message;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        Name = server.Name;
        Environment.SetEnvironmentVariable("DISPLAY", Name);
        return null;
    }
}
