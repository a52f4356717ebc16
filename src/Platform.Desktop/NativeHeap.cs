using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// Gives memory the C heap has freed back to the system. glibc keeps freed blocks for reuse, and
/// after one large block is freed it serves the next ones of that size from its heap instead of
/// mapping them apart, so the rasters and textures of a scene stay resident long after they went.
/// Elsewhere (Windows, macOS, other C libraries) this does nothing.
/// </summary>
public static partial class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Returns the free pages of every arena; false where there is nothing to call.</summary>
    public static bool Trim()
    {
        if (unavailable) return false;
        try
        {
            malloc_trim(0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
