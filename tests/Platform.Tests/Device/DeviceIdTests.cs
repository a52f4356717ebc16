/*
 * Checks that DeviceId.LoadOrCreate keeps one id per data folder: the first call makes the id and
 * its file, and later calls read the same id back. Content that is no valid id is replaced and
 * logged as a warning, while white space around a valid one is tolerated. Each test works in
 * scratch folders of its own, so no id carries over from one to another.
 */
using Platform.Device;
using Platform.Testing;

namespace Platform.Tests.Device;

public class DeviceIdTests
{
    [Fact]
    public void First_run_makes_an_id_and_later_runs_keep_it()
    {
        using var folder = new ScratchFolder();
        var first = DeviceId.LoadOrCreate(folder.Path);
        Assert.True(DeviceId.IsValid(first));
        Assert.Equal(first, File.ReadAllText(folder.File(DeviceId.FileName)).Trim());
        Assert.Equal(first, DeviceId.LoadOrCreate(folder.Path));

        // A second folder on the same machine must get a different id, so the id cannot be a
        // constant or a value derived from the machine alone.
        using var other = new ScratchFolder();
        Assert.NotEqual(first, DeviceId.LoadOrCreate(other.Path));
    }

    [Fact]
    public void Creates_the_data_folder_when_missing()
    {
        using var folder = new ScratchFolder();
        var nested = Path.Combine(folder.Path, "a", "b");
        var id = DeviceId.LoadOrCreate(nested);
        Assert.Equal(id, DeviceId.LoadOrCreate(nested));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("not an id at all")]
    [InlineData("0123456789abcdef0123456789abcde")] // one digit short
    [InlineData("0123456789ABCDEF0123456789ABCDEF")] // not the form written
    [InlineData("\0\0\0\0")]
    public void A_damaged_file_gets_a_new_id_and_a_log_line(string content)
    {
        using var folder = new ScratchFolder();
        var path = folder.File(DeviceId.FileName);
        File.WriteAllText(path, content);
        // Listening has to start before the load, because the warning is written during that call.
        using var log = new LogListener("device id");

        var id = DeviceId.LoadOrCreate(folder.Path);

        Assert.True(DeviceId.IsValid(id));
        Assert.Equal(id, File.ReadAllText(path).Trim());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("damaged", StringComparison.Ordinal));
        // The replacement must have reached the file: an id that was only returned would change at
        // the next start.
        Assert.Equal(id, DeviceId.LoadOrCreate(folder.Path));
    }

    [Fact]
    public void An_id_file_with_a_trailing_newline_or_spaces_is_kept()
    {
        using var folder = new ScratchFolder();
        const string id = "00112233445566778899aabbccddeeff";
        File.WriteAllText(folder.File(DeviceId.FileName), "  " + id + "\r\n");
        Assert.Equal(id, DeviceId.LoadOrCreate(folder.Path));
    }
}
