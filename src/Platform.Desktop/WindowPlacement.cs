using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Desktop;

/// <summary>
/// Where the window was and how big, and whether it was fullscreen: kept in the data folder's
/// <see cref="FileName"/> so the next start opens it the same way. X and Y are the top left of the
/// window's picture in desktop pixels; Width and Height are its windowed size (kept while fullscreen,
/// to go back to).
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>The smallest side a remembered window is given back at.</summary>
    public const int MinimumSide = 120;

    /// <summary>How much of the window must be on a monitor for it to count as visible.</summary>
    public const int MinimumVisible = 64;


    /// <summary>The placement stored in <paramref name="dataFolder"/>, or null when there is none or it cannot be read.</summary>
    public static WindowPlacement? Load(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            var p = JsonSerializer.Deserialize(File.ReadAllText(path), WindowPlacementJson.Default.WindowPlacement);
            if (p == null || p.Width <= 0 || p.Height <= 0)
            {
                Log.Warning($"{FileName} holds no usable window size; the window opens at its default.");
                return null;
            }
            return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Log.Warning($"{FileName} cannot be read ({e.Message}); the window opens at its default.");
            return null;
        }
    }

    /// <summary>Writes the placement whole or not at all (a new file moved over the old one).</summary>
    public bool Save(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        var temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, JsonSerializer.Serialize(this, WindowPlacementJson.Default.WindowPlacement));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window's place could not be saved: {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                Log.Info($"The window's unfinished file stays: {again.Message}");
            }
            return false;
        }
    }

    /// <summary>Room kept free around a first window for the title bar and the desktop's panels.</summary>
    public const int FirstOpeningMargin = 64;

    /// <summary>
    /// Where a window of the default size opens when nothing is remembered: as it is when it fits on
    /// <paramref name="monitor"/> with room for the title bar and panels, otherwise shrunk with its
    /// aspect kept and centred, so a small laptop screen shows the whole box and not its top part.
    /// Null when it fits as it is (the window library's own placement is kept).
    /// </summary>
    public static WindowPlacement? FirstOpening(int width, int height, MonitorArea monitor)
    {
        int roomW = monitor.Width - FirstOpeningMargin, roomH = monitor.Height - FirstOpeningMargin;
        if (roomW <= 0 || roomH <= 0 || (width <= roomW && height <= roomH)) return null;
        double shrink = Math.Min(roomW / (double)width, roomH / (double)height);
        int w = Math.Max(MinimumSide, (int)Math.Floor(width * shrink));
        int h = Math.Max(MinimumSide, (int)Math.Floor(height * shrink));
        return new WindowPlacement(monitor.X + (monitor.Width - w) / 2, monitor.Y + (monitor.Height - h) / 2, w, h, false);
    }

    /// <summary>
    /// This placement made to fit the monitors there are now: kept as it is while enough of it shows
    /// on one of them; otherwise (its monitor is gone or smaller) shrunk to fit <paramref name="fallback"/>
    /// (the monitor the window opened on) and centred on it.
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<MonitorArea> monitors, MonitorArea fallback)
    {
        int w = Math.Max(MinimumSide, Width), h = Math.Max(MinimumSide, Height);
        foreach (var m in monitors)
        {
            int visibleW = Math.Min(X + w, m.X + m.Width) - Math.Max(X, m.X);
            int visibleH = Math.Min(Y + h, m.Y + m.Height) - Math.Max(Y, m.Y);
            // The top edge on the monitor too: that is where the window is grabbed to move it.
            bool topOnIt = Y >= m.Y && Y < m.Y + m.Height - MinimumVisible / 2;
            if (visibleW >= Math.Min(MinimumVisible, w) && visibleH >= Math.Min(MinimumVisible, h) && topOnIt
                && w <= m.Width && h <= m.Height)
            {
                return this with { Width = w, Height = h };
            }
        }
        if (fallback.Width <= 0 || fallback.Height <= 0) return this with { Width = w, Height = h };
        // Too big for the monitor: the same aspect, within it.
        double shrink = Math.Min(1.0, Math.Min(fallback.Width / (double)w, fallback.Height / (double)h));
        int fw = Math.Max(MinimumSide, (int)Math.Floor(w * shrink));
        int fh = Math.Max(MinimumSide, (int)Math.Floor(h * shrink));
        return this with
        {
            X = fallback.X + (fallback.Width - fw) / 2,
            Y = fallback.Y + (fallback.Height - fh) / 2,
            Width = fw,
            Height = fh,
        };
    }
}

/// <summary>A monitor's part of the desktop, in desktop pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// The window file's reader and writer, compiled: camel-case names, indented, numbers only as numbers.
/// The reflection-based serialiser would load and emit accessors for five fields.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    WriteIndented = true,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;
