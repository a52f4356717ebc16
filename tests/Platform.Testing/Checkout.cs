namespace Platform.Testing;

/// <summary>
/// The checkout a test runs from: the first folder above the test's build output that holds
/// ZooDrop.slnx. Tests read the shipped assets, scripts and sources through it, never through a
/// path relative to their own output, which differs by configuration and platform.
/// </summary>
public static class Checkout
{
    private static readonly Lazy<string> root = new(Find);

    /// <summary>The checkout's root folder; throws when the tests run outside a checkout.</summary>
    public static string Root => root.Value;

    /// <summary>A path below the root, given by its parts (<c>Checkout.Path("src", "ZooDrop", "assets")</c>).</summary>
    public static string Path(params string[] parts) => System.IO.Path.Combine([Root, .. parts]);

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "ZooDrop.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("The checkout (the folder holding ZooDrop.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
