using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Aerolith.Desktop;

/// <summary>
/// Whether a window can be opened. raylib crashes when it finds no X display, so on Linux the
/// display is looked at first, without talking to the X server at all: a client of our own that
/// connects and goes just before raylib's own made the window's creation crash now and then on a
/// busy machine (an X connection opened and closed did so in a third of the starts, a bare socket
/// connected and closed still now and then). So a local display (":n") is looked up in the kernel's
/// table of listening sockets (its socket file, or the abstract name beside it), and so is a TCP
/// display on this machine ("localhost:n", port 6000 + n); only a display on another host is
/// reached with a plain socket, there being no other way to know.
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

        return Reachable(address) ? null : $"the display '{display}' cannot be reached (no X server listens at {address.Describe()})";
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
            // A socket file whose server we cannot see may belong to another network namespace
            // (a container sharing the host's display): only a connection could tell, so it counts.
            return LocalListener(path) == true || File.Exists(path);
        }

        if (IsThisMachine(address.Host!) && TcpListener(address.Port) is bool listening)
        {
            return listening;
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

    /// <summary>Whether a local socket listens at <paramref name="path"/> or its abstract twin; null when the table cannot be read.</summary>
    private static bool? LocalListener(string path)
    {
        // Columns: Num RefCount Protocol Flags Type St Inode Path; flag 00010000 marks a listening socket.
        if (KernelTable("/proc/net/unix") is not { } lines)
        {
            return null;
        }

        foreach (string line in lines)
        {
            string[] f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length >= 8 && f[3] == "00010000" && (f[7] == path || (f[7].StartsWith('@') && f[7].AsSpan(1).SequenceEqual(path))))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a TCP socket of this machine listens on <paramref name="port"/>; null when the tables cannot be read.</summary>
    private static bool? TcpListener(int port)
    {
        // Columns: sl local_address (hex address:hex port) rem_address st …; state 0A is LISTEN.
        string hexPort = port.ToString("X4", CultureInfo.InvariantCulture);
        bool readable = false;
        foreach (string table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            if (KernelTable(table) is not { } lines)
            {
                continue;
            }

            readable = true;
            foreach (string line in lines)
            {
                string[] f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length >= 4 && f[3] == "0A" && f[1].EndsWith(":" + hexPort, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return readable ? false : null;
    }

    private static string[]? KernelTable(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            return File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsThisMachine(string host) =>
        host is "localhost" or "::1" || host.StartsWith("127.", StringComparison.Ordinal);

    /// <summary>Where a display listens: a local socket path, or a host and a TCP port.</summary>
    internal sealed record DisplayAddress(string? Host, string? SocketPath, int Port)
    {
        public string Describe() => SocketPath ?? $"{Host} port {Port}";
    }
}
