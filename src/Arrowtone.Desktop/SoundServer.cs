/*
 * Works out the sound server's socket path from environment variables, then tests it with a
 * connection that is closed at once, nothing sent.
 */
using System.Net.Sockets;

namespace Arrowtone.Desktop;

/// <summary>Whether a PulseAudio server (or PipeWire's, which speaks its protocol) takes
/// connections on the socket this process would use.</summary>
internal static class SoundServer
{
    public static bool Answers()
    {
        string? path = SocketPath();
        if (path == null || !File.Exists(path))
            return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // The socket file can outlast its server, so only a connection proves one is
            // listening; a refusal throws and becomes false.
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static string? SocketPath()
    {
        string? server = Environment.GetEnvironmentVariable("PULSE_SERVER");
        // When set, this variable decides alone: "unix:/tmp/p" gives "/tmp/p", "/tmp/p" stays as
        // it is, and "tcp:host" gives null, so Answers returns false.
        if (!string.IsNullOrEmpty(server))
            return server.StartsWith("unix:", StringComparison.Ordinal) ? server["unix:".Length..] : server.StartsWith('/') ? server : null;
        string? runtime = Environment.GetEnvironmentVariable("PULSE_RUNTIME_PATH");
        if (!string.IsNullOrEmpty(runtime))
            return Path.Combine(runtime, "native");
        string? xdg = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return string.IsNullOrEmpty(xdg) ? null : Path.Combine(xdg, "pulse", "native");
    }
}
