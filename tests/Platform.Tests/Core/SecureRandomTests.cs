/*
 * Checks the length and freshness of the bytes SecureRandom returns, and where Fill takes them
 * from. Fill accepts a path in place of the device, so a scratch file with known contents shows
 * whether the bytes came from it or from the framework's generator.
 */
namespace Platform.Tests.Core;

public sealed class SecureRandomTests : IDisposable
{
    private readonly ScratchFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Bytes_come_fresh_and_of_the_length_asked()
    {
        var a = SecureRandom.GetBytes(16);
        var b = SecureRandom.GetBytes(16);
        Assert.Equal(16, a.Length);
        Assert.NotEqual(a, b);
        Assert.Empty(SecureRandom.GetBytes(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => SecureRandom.GetBytes(-1));
    }

    [SkippableTheory]
    [InlineData("device", true)]
    [InlineData("short", false)]
    [InlineData("missing", false)]
    public void On_linux_the_device_answers_and_the_framework_stands_in_when_it_cannot(string source, bool fromDevice)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "reads a device only on Linux");
        byte[] device = [1, 2, 3, 4, 5, 6, 7, 8];
        var path = Path.Combine(folder.Path, source);
        if (source == "device") File.WriteAllBytes(path, device);
        // Three bytes for a request of eight make the read run out halfway; in the "missing" case
        // no file is written at all.
        if (source == "short") File.WriteAllBytes(path, device[..3]);

        var bytes = new byte[8];
        SecureRandom.Fill(bytes, path);
        if (fromDevice)
        {
            Assert.Equal(device, bytes);
            return;
        }
        // Filled by the framework's generator over whatever the device gave before it failed.
        Assert.NotEqual(new byte[8], bytes);
        // The bytes already read must be replaced too, not just the five that were lacking.
        Assert.NotEqual(device[..3], bytes[..3]);
    }
}
