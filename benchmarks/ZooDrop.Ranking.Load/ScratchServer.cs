namespace ZooDrop.Ranking.Load;

/// <summary>
/// The ranking server for one test: on a SQLite file in a scratch folder of its own, on a free
/// loopback port, with a client pointed at it. Disposing it stops the server and removes the folder.
/// </summary>
public sealed class ScratchServer : IDisposable
{
    private ScratchServer(string folder, ServerProcess process)
    {
        Folder = folder;
        Process = process;
        Http = new HttpClient { BaseAddress = process.Address };
    }

    public string Folder { get; }

    /// <summary>The server process, to kill and start again on the same file.</summary>
    public ServerProcess Process { get; }

    public Uri Address => Process.Address;
    public HttpClient Http { get; }

    /// <param name="prefix">The scratch folder's name starts with it.</param>
    /// <param name="settings">Server settings on top of the database and a quiet log, as environment variables.</param>
    public static async Task<ScratchServer> StartAsync(string prefix, IReadOnlyDictionary<string, string>? settings = null)
    {
        var folder = Directory.CreateTempSubdirectory(prefix).FullName;
        var env = new Dictionary<string, string>
        {
            ["Ranking__Database__ConnectionString"] = $"Data Source={Path.Combine(folder, "ranking.db")}",
            ["Logging__LogLevel__Default"] = "Warning",
            // Bare values unless the settings ask for verified ones.
            ["Ranking__Verification__Enabled"] = "false",
        };
        foreach (var (name, value) in settings ?? new Dictionary<string, string>()) env[name] = value;
        var server = new ScratchServer(folder, new ServerProcess(ServerProcess.FindServerDll(), env, Path.Combine(folder, "server.log")));
        try
        {
            // A generous bound: a loaded machine takes long to start a process, and nothing is timed here.
            await server.Process.StartAsync(TimeSpan.FromSeconds(120));
        }
        catch
        {
            // The folder stays: its server log says why the start failed.
            server.Http.Dispose();
            server.Process.Dispose();
            throw;
        }
        return server;
    }

    public void Dispose()
    {
        Http.Dispose();
        Process.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
