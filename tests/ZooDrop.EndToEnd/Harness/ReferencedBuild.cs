using System.Reflection;

namespace ZooDrop.EndToEnd.Harness;

/// <summary>
/// The programs this test project references, by the paths their builds gave when the tests were
/// built (written into the test assembly's metadata): a publish for another system or a build of
/// another configuration under the same bin folder is never run in their place.
/// </summary>
public static class ReferencedBuild
{
    /// <summary>The path the build named under <paramref name="key"/>, checked to exist.</summary>
    public static string Path(string key, string what)
    {
        var path = typeof(ReferencedBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key)?.Value;
        if (string.IsNullOrEmpty(path))
            throw new InvalidOperationException($"The test assembly does not name {what}'s build ({key}); build the tests with dotnet build");
        if (!File.Exists(path))
            throw new FileNotFoundException($"{what} is not built where the tests were built against it ({path}): dotnet build ZooDrop.slnx", path);
        return path;
    }
}
