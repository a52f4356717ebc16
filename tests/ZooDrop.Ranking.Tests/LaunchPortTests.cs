using System.Net;
using System.Net.Sockets;
using ZooDrop.Ranking.Load;

namespace ZooDrop.Ranking.Tests;

/// <summary>
/// The ports the launched programs (servers, Redis, the balancer) listen on: a port the system may
/// hand to any outgoing connection could be taken while the program is not listening yet (or is
/// being started again after a kill), and it would then fail to start.
/// </summary>
public sealed class LaunchPortTests
{
    [Fact]
    public void A_launch_port_is_free_and_never_one_the_system_gives_to_outgoing_connections()
    {
        var (first, last) = Tools.EphemeralPorts();
        Assert.True(first > 1024 && first <= last, $"range {first}-{last}");
        var ports = Enumerable.Range(0, 50).Select(_ => Tools.FreePort()).ToList();
        foreach (int port in ports)
        {
            Assert.False(port >= first && port <= last, $"port {port} lies in the outgoing range {first}-{last}");
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
        }
        // Picked at random, so that programs launched at once do not all try the same one.
        Assert.True(ports.Distinct().Count() > 40, string.Join(" ", ports));
    }

    [Fact]
    public void A_port_the_system_gave_an_outgoing_connection_cannot_be_listened_on()
    {
        // Why the range matters: an outgoing connection's local end, taken from that range, holds its
        // port against a server that would listen there.
        using var target = new TcpListener(IPAddress.Loopback, 0);
        target.Start();
        using var client = new TcpClient();
        client.Connect((IPEndPoint)target.LocalEndpoint);
        int port = ((IPEndPoint)client.Client.LocalEndPoint!).Port;
        var (first, last) = Tools.EphemeralPorts();
        Assert.InRange(port, first, last);
        var server = new TcpListener(IPAddress.Loopback, port);
        Assert.Throws<SocketException>(() => server.Start());
    }

    [Fact]
    public async Task A_server_that_stops_at_start_says_why_in_the_failure()
    {
        // The log goes with the test's folder, so a start that failed on a busy CI run must carry its reason.
        var work = Directory.CreateTempSubdirectory("zoodrop-ranking-start-").FullName;
        try
        {
            var env = new Dictionary<string, string> { ["Ranking__Database__Provider"] = "Nope" };
            using var server = new ServerProcess(ServerProcess.FindServerDll(), env, Path.Combine(work, "server.log"));
            var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => server.StartAsync(TimeSpan.FromSeconds(120)));
            Assert.Contains("Unknown database provider 'Nope'", failure.Message);
            Assert.DoesNotContain("   at ", failure.Message);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
