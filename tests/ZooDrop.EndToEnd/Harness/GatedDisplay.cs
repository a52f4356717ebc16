using System.Net.Sockets;

namespace ZooDrop.EndToEnd.Harness;

/// <summary>
/// A display name of its own in front of a real X display: the first <c>allowed</c> connections
/// reach the real display, every later one is closed as soon as it is made, as by a server that
/// refuses clients. A game's display probe is its first connection and its window layer's the
/// second, so one let through is a display that answers the probe and then refuses the window.
/// </summary>
public sealed class GatedDisplay : IDisposable
{
    private const string SocketFolder = "/tmp/.X11-unix";

    private readonly Socket listener;
    private readonly string socketPath;
    private readonly string target;
    private readonly List<Socket> open = [];
    private int allowed;

    private GatedDisplay(Socket listener, int number, string target, int allowed)
    {
        this.listener = listener;
        this.target = target;
        this.allowed = allowed;
        socketPath = SocketPath(number);
        Name = ":" + number;
        _ = Task.Run(AcceptAll);
    }

    public string Name { get; }

    /// <summary>How many connections were closed unanswered.</summary>
    public int Refused { get; private set; }

    /// <summary>A gate before the display numbered <paramref name="display"/>, letting <paramref name="allowed"/> connections through.</summary>
    public static GatedDisplay Start(int display, int allowed)
    {
        // A number no server uses (no lock file, no socket); a bind that loses a race tries the next.
        for (int number = 700; number < 800; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists(SocketPath(number))) continue;
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Bind(new UnixDomainSocketEndPoint(SocketPath(number)));
                socket.Listen(16);
                return new GatedDisplay(socket, number, SocketPath(display), allowed);
            }
            catch (SocketException)
            {
                socket.Dispose();
            }
        }
        throw new InvalidOperationException("No free display number for the gate");
    }

    /// <summary>A display name nothing answers on.</summary>
    public static string Unused()
    {
        for (int number = 800; number < 900; number++)
        {
            if (!File.Exists($"/tmp/.X{number}-lock") && !File.Exists(SocketPath(number))) return ":" + number;
        }
        throw new InvalidOperationException("No unused display number");
    }

    private static string SocketPath(int number) => Path.Combine(SocketFolder, "X" + number);

    private async Task AcceptAll()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            if (allowed <= 0)
            {
                Refused++;
                client.Dispose();
                continue;
            }
            allowed--;
            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            await server.ConnectAsync(new UnixDomainSocketEndPoint(target));
            lock (open) open.AddRange([client, server]);
            _ = Pump(client, server);
            _ = Pump(server, client);
        }
    }

    private static async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[65536];
        try
        {
            int n;
            while ((n = await from.ReceiveAsync(buffer)) > 0) await to.SendAsync(buffer.AsMemory(0, n));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            try
            {
                to.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        listener.Dispose();
        lock (open) foreach (var s in open) s.Dispose();
        File.Delete(socketPath);
    }
}
