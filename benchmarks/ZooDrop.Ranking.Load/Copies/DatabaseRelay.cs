using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace ZooDrop.Ranking.Load;

/// <summary>
/// A loopback TCP port that passes everything on to a database (TCP or a Unix socket), and can be
/// cut: then every open connection through it is closed and new ones are closed as they come, as if
/// the database had gone away for the one server that uses it. Or stalled: connections stay open
/// and nothing passes either way, as over a network that drops every packet.
/// </summary>
public sealed class DatabaseRelay : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly EndPoint target;
    private readonly ConcurrentDictionary<Socket, byte> open = new();
    private readonly CancellationTokenSource stop = new();
    private volatile bool cut;
    private volatile bool stalled;

    public int Port { get; }

    public DatabaseRelay(EndPoint target)
    {
        this.target = target;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptAsync();
    }

    /// <summary>Where PostgreSQL listens for <paramref name="host"/> and <paramref name="port"/>:
    /// a folder for a host is its Unix socket there.</summary>
    public static EndPoint PostgresEndPoint(string host, int port) => host.StartsWith('/')
        ? new UnixDomainSocketEndPoint(Path.Combine(host, $".s.PGSQL.{port}"))
        : new DnsEndPoint(host, port);

    public bool IsCut => cut;

    public void Cut()
    {
        cut = true;
        foreach (var socket in open.Keys) Close(socket);
    }

    public void Stall() => stalled = true;

    /// <summary>Lets connections through again after <see cref="Cut"/> or <see cref="Stall"/>.</summary>
    public void Restore()
    {
        cut = false;
        stalled = false;
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await listener.AcceptSocketAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            if (cut)
            {
                Close(client);
                continue;
            }
            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(Socket client)
    {
        var server = new Socket(target.AddressFamily == AddressFamily.Unspecified ? AddressFamily.InterNetwork : target.AddressFamily,
            SocketType.Stream, target is UnixDomainSocketEndPoint ? ProtocolType.Unspecified : ProtocolType.Tcp);
        open[client] = 0;
        open[server] = 0;
        try
        {
            await server.ConnectAsync(target, stop.Token);
            if (cut) return;
            await Task.WhenAny(PumpAsync(client, server), PumpAsync(server, client));
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            Close(client);
            Close(server);
        }
    }

    private async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
                while (stalled && !cut) await Task.Delay(20, stop.Token);
                if (n == 0 || cut) return;
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, stop.Token);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    private void Close(Socket socket)
    {
        open.TryRemove(socket, out _);
        try { socket.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        socket.Dispose();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var socket in open.Keys) Close(socket);
        stop.Dispose();
    }
}
