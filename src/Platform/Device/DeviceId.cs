namespace Platform.Device;

/// <summary>
/// The device's unique identifier: a random id made on the first run and kept in
/// <see cref="FileName"/> in the data folder. A file that is empty or holds something else gets a
/// new id (and a log line); a file that cannot be written leaves the id valid for this run only.
/// </summary>
public static class DeviceId
{
    public const string FileName = "device-id";

    public static string LoadOrCreate(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        string? text = null;
        try
        {
            if (File.Exists(path)) text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The device id file could not be read; a new id is made. {e.Message}");
        }

        if (text != null && IsValid(text)) return text;
        if (text != null) Log.Warning("The device id file was empty or damaged; a new id is made.");

        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(dataFolder);
            // Written beside and moved over, so a crash mid-write never leaves half an id.
            var temp = path + ".tmp";
            File.WriteAllText(temp, id + "\n");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The device id could not be saved; it holds for this run only. {e.Message}");
        }
        return id;
    }

    /// <summary>32 lower-case hexadecimal digits, the form this class writes.</summary>
    public static bool IsValid(string id)
    {
        if (id.Length != 32) return false;
        foreach (char c in id)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        }
        return true;
    }
}
