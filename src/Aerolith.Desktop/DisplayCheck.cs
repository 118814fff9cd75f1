using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Aerolith.Desktop;

/// <summary>
/// Whether a window can be opened. raylib crashes when it finds no X display, so on Linux the
/// display is looked at first. No X connection is opened here: opening and closing one of our own
/// just before raylib opens its window made the window's creation crash now and then on a busy
/// machine. Instead the display's socket is reached with a plain socket, which the X library
/// never sees: the local socket file (or its abstract twin) for ":n", TCP port 6000 + n for
/// "host:n".
/// </summary>
internal static class DisplayCheck
{
    private const int FirstTcpPort = 6000;
    private const string LocalSocketFolder = "/tmp/.X11-unix/X";
    private static readonly TimeSpan RemoteTimeout = TimeSpan.FromSeconds(3);

    /// <summary>What stands in the way of a window, or null when nothing seems to.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display (DISPLAY is not set)"
                : "DISPLAY is not set: the window needs an X server (on Wayland, XWayland)";
        }

        // Loading the library opens nothing; raylib loads the same one when it opens its window.
        if (!NativeLibrary.TryLoad("libX11.so.6", out _))
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
        if (Parse(display) is not { } address)
        {
            return $"DISPLAY '{display}' is not a display name such as :0 or host:0";
        }

        return Reachable(address) ? null : $"the display '{display}' cannot be reached (no X server answers at {address.Describe()})";
    }

    /// <summary>
    /// The socket of a display name "[host]:number[.screen]": a local socket for no host, "unix" or
    /// a path (as some systems set it), TCP otherwise. Null for a name that is not one.
    /// </summary>
    internal static DisplayAddress? Parse(string display)
    {
        if (display.StartsWith('/'))
        {
            return new DisplayAddress(null, display, 0);
        }

        int colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return null;
        }

        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        string number = dot < 0 ? rest : rest[..dot];
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 65535 - FirstTcpPort)
        {
            return null;
        }

        if (host.StartsWith("unix/", StringComparison.Ordinal))
        {
            host = host["unix/".Length..];
        }

        if (host.StartsWith("tcp/", StringComparison.Ordinal))
        {
            host = host["tcp/".Length..];
            return host.Length == 0 ? null : new DisplayAddress(host, null, FirstTcpPort + n);
        }

        return host is "" or "unix"
            ? new DisplayAddress(null, LocalSocketFolder + n.ToString(CultureInfo.InvariantCulture), 0)
            : new DisplayAddress(host.Trim('[', ']'), null, FirstTcpPort + n);
    }

    private static bool Reachable(DisplayAddress address)
    {
        if (address.SocketPath is { } path)
        {
            // Servers on Linux also listen on the abstract name, which needs no file in /tmp.
            return Connects(new UnixDomainSocketEndPoint(path))
                || (OperatingSystem.IsLinux() && Connects(new UnixDomainSocketEndPoint("\0" + path)));
        }

        try
        {
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            using var timeout = new CancellationTokenSource(RemoteTimeout);
            socket.ConnectAsync(address.Host!, address.Port, timeout.Token).AsTask().GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException)
        {
            return false;
        }
    }

    private static bool Connects(UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Where a display listens: a local socket path, or a host and a TCP port.</summary>
    internal sealed record DisplayAddress(string? Host, string? SocketPath, int Port)
    {
        public string Describe() => SocketPath ?? $"{Host} port {Port}";
    }
}
