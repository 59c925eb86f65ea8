/*
 * Binds a Unix socket under a free display number, and a background accept loop relays the first
 * client to the real server through two one-way pumps while closing later clients at once. Give
 * Name to the app as its display. Dispose closes the listener, which ends the loop, and then
 * removes the socket file.
 */
using System.Net.Sockets;

namespace Shutterbug.EndToEnd.Tests;

/// <summary>
/// A local X display that passes its first connection on to a real server and drops every later one:
/// the app's own check then succeeds while GLFW's connection is refused, as when a server goes away
/// between the two.
/// </summary>
public sealed class RefusingDisplay : IDisposable
{
    private readonly Socket _listener;
    private readonly string _path;
    private readonly string _target;
    private int _accepted;

    public string Name { get; }

    public RefusingDisplay(string realDisplay)
    {
        // ":12.0" becomes "/tmp/.X11-unix/X12": the leading colon and the screen number are not
        // part of the socket's name.
        _target = "/tmp/.X11-unix/X" + realDisplay.TrimStart(':').Split('.')[0];
        var random = new Random();
        for (var attempt = 0; ; attempt++)
        {
            var n = random.Next(40_000, 60_000);
            _path = "/tmp/.X11-unix/X" + n;
            // A server may also listen on Linux's abstract socket (leading NUL), which leaves no
            // file, so both names must be free.
            if (File.Exists(_path) || Reaches("\0" + _path)) continue;
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // Another process can take the number after the check, so a failed bind draws a new
            // one; from attempt 20 on the exception escapes.
            try { listener.Bind(new UnixDomainSocketEndPoint(_path)); }
            catch (SocketException) when (attempt < 20) { listener.Dispose(); continue; }
            listener.Listen(16);
            _listener = listener;
            Name = ":" + n;
            break;
        }
        _ = AcceptLoop();
    }

    private static bool Reaches(string path)
    {
        using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try { s.Connect(new UnixDomainSocketEndPoint(path)); return true; }
        catch (SocketException) { return false; }
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptAsync();
                // The increment returns 1 for the first client, so the count decides who is
                // relayed.
                if (Interlocked.Increment(ref _accepted) > 1) { client.Dispose(); continue; }
                var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                await server.ConnectAsync(new UnixDomainSocketEndPoint(_target));
                _ = Pump(client, server);
                _ = Pump(server, client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    private static async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[65536];
        try
        {
            int n;
            while ((n = await from.ReceiveAsync(buffer)) > 0) await to.SendAsync(buffer.AsMemory(0, n));
            // Passes on only the end of this direction, so the other pump can still deliver what
            // remains.
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _listener.Dispose();
        File.Delete(_path);
    }
}
