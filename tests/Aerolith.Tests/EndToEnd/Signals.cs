using System.Runtime.InteropServices;

namespace Aerolith.Tests.EndToEnd;

/// <summary>POSIX signals to processes the tests started.</summary>
internal static class Signals
{
    private const int Sigterm = 15;
    private const int NotPermitted = 1; // EPERM: the process exists but belongs to someone else

    /// <summary>Sends SIGTERM; false when the process is not there.</summary>
    public static bool Terminate(int pid) => kill(pid, Sigterm) == 0;

    /// <summary>Whether a process with this id exists (signal 0 only checks).</summary>
    public static bool IsAlive(int pid) => kill(pid, 0) == 0 || Marshal.GetLastPInvokeError() == NotPermitted;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
