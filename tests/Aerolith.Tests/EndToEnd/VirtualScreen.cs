using System.Diagnostics;

namespace Aerolith.Tests.EndToEnd;

/// <summary>
/// An X display to run the real window on: a private Xvfb server on a free display number when
/// Xvfb is installed, otherwise the desktop's own DISPLAY. Pointer and window actions go
/// through xdotool, so the program receives real X input events.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process? server;

    private VirtualScreen(string display, Process? server)
    {
        Display = display;
        this.server = server;
    }

    /// <summary>The DISPLAY value, such as ":97".</summary>
    public string Display { get; }

    /// <summary>Why the tests cannot run here, or null when they can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "the end-to-end window test drives X11 and runs on Linux only";
        }

        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (FindTool("Xvfb") is null && !haveDisplay)
        {
            return "there is no DISPLAY and no Xvfb (install Debian's xvfb, xauth and xdotool)";
        }

        if (FindTool("xdotool") is null)
        {
            return "xdotool is not installed (install Debian's xdotool)";
        }

        return null;
    }

    public static VirtualScreen Open()
    {
        if (FindTool("Xvfb") is not { } xvfb)
        {
            return new VirtualScreen(Environment.GetEnvironmentVariable("DISPLAY")!, null);
        }

        for (int number = 97; number < 160; number++)
        {
            if (InUse(number))
            {
                continue;
            }

            var info = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // -noreset: a server resets when its last client leaves, and a program that quits on a
            // key's press would leave the key's release (another xdotool client) a server mid-reset.
            foreach (string arg in new[] { $":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
            {
                info.ArgumentList.Add(arg);
            }

            Process process = Process.Start(info)!;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(15) && !process.HasExited)
            {
                // The socket alone is no proof: a server started a moment earlier (by a test
                // beside this one) may own the number, and this one is about to fail on its lock.
                if (File.Exists($"/tmp/.X11-unix/X{number}") && OwnsLock(number, process))
                {
                    return new VirtualScreen($":{number}", process);
                }

                Thread.Sleep(50);
            }

            // Another server took the number first, or this one failed: try the next.
            Stop(process);
        }

        throw new InvalidOperationException("no free X display number between :97 and :159");
    }

    /// <summary>Runs xdotool on this display and returns what it printed.</summary>
    public string XDoTool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["DISPLAY"] = Display;
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(info)!;
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0 && args[0] != "search")
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {errors}");
        }

        return output.Trim();
    }

    /// <summary>The id of the first window with exactly this title, waiting for it to appear.</summary>
    public string WaitForWindow(string title, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            string found = XDoTool("search", "--onlyvisible", "--name", $"^{title}$");
            if (found.Length > 0)
            {
                return found.Split('\n')[0];
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"no window titled '{title}' appeared within {timeout.TotalSeconds} s");
    }

    /// <summary>
    /// Presses and releases the left button at a point of a window. The button is held for a tenth
    /// of a second, as a person's click is, so the press and the release reach the program in
    /// different frames: raylib reads the button once per frame.
    /// </summary>
    public void Click(string window, int x, int y)
    {
        XDoTool("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(50);
        XDoTool("mousedown", "1");
        Thread.Sleep(100);
        XDoTool("mouseup", "1");
    }

    /// <summary>A click whose press and release are sent at once, shorter than any frame.</summary>
    public void QuickClick(string window, int x, int y)
    {
        XDoTool("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        XDoTool("click", "1");
    }

    /// <summary>
    /// Gives a window the keyboard focus and presses a key there (an xdotool key name such as
    /// Return, Escape, Down or 1), held for <paramref name="holdMilliseconds"/> so that the press and
    /// the release reach the program in different frames.
    /// </summary>
    public void Key(string window, string key, int holdMilliseconds = 80)
    {
        XDoTool("windowfocus", window);
        XDoTool("keydown", key);
        Thread.Sleep(holdMilliseconds);
        XDoTool("keyup", key);
        Thread.Sleep(60);
    }

    /// <summary>A picture of the window, saved as a PNG file (ImageMagick's import).</summary>
    public void Screenshot(string window, string path)
    {
        var start = new ProcessStartInfo("import", ["-display", Display, "-window", window, path]) { RedirectStandardError = true, UseShellExecute = false };
        using Process import = Process.Start(start) ?? throw new InvalidOperationException("import did not start");
        import.WaitForExit(20_000);
        Assert.True(import.HasExited && import.ExitCode == 0 && File.Exists(path), $"the screenshot failed: {import.StandardError.ReadToEnd()}");
    }

    public void Dispose()
    {
        if (server is not null)
        {
            Stop(server);
        }
    }

    /// <summary>Ends a server with SIGTERM, so it removes its lock file and socket, and kills it only if it lingers.</summary>
    private static void Stop(Process process)
    {
        if (!process.HasExited && (!Signals.Terminate(process.Id) || !process.WaitForExit(TimeSpan.FromSeconds(5))))
        {
            process.Kill();
            process.WaitForExit();
        }

        process.Dispose();
    }

    /// <summary>The lock file of display <paramref name="number"/> names <paramref name="server"/>, and it still runs.</summary>
    private static bool OwnsLock(int number, Process server)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{number}-lock").Trim(), out int pid) && pid == server.Id && !server.HasExited;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>A display number is in use while its lock file names a live process (Xvfb clears stale ones itself).</summary>
    private static bool InUse(int number)
    {
        string lockFile = $"/tmp/.X{number}-lock";
        try
        {
            return File.Exists(lockFile)
                && (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Signals.IsAlive(pid));
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static string? FindTool(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(Path.PathSeparator))
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }
}
