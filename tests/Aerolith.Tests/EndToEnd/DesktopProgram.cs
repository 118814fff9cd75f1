/*
 * Wraps a child process that runs the built program and gathers its two output streams in memory
 * while it runs. Start launches it with arguments and extra environment variables, and the private
 * constructor attaches the readers at once. Run is the short way for programs that end by
 * themselves: it starts one, waits, returns status and text, and disposes of it. Callers that hold
 * an instance use WaitForExit before ExitCode, and Dispose kills whatever is still running.
 */
using System.Diagnostics;
using System.Text;

namespace Aerolith.Tests.EndToEnd;

/// <summary>Starts the built desktop program (aerolith.dll, through dotnet) and collects what it prints.</summary>
internal sealed class DesktopProgram : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Each builder is also the lock for its own text, since lines arrive on other threads while a
    /// test may be reading.
    /// </summary>
    private readonly StringBuilder output = new();
    private readonly StringBuilder errors = new();
    private bool disposed;

    /// <summary>
    /// The handlers are attached before reading begins so that no line is missed. Both streams are
    /// drained in the background, because a child blocks once a pipe that nobody reads is full.
    /// </summary>
    private DesktopProgram(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(errors, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The program built beside this test assembly's configuration (Debug or Release, same framework).</summary>
    public static string DllPath
    {
        get
        {
            // The test runs from tests/Aerolith.Tests/bin/<configuration>/<framework>/.
            var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            // The last two folders of the test's own path are reused. For bin/Debug/<framework>
            // the program is looked up under its own bin/Debug/<framework>.
            string framework = testDir.Name;
            string configuration = testDir.Parent!.Name;
            string dll = Path.Combine(Repository.Root, "src", "Aerolith.Desktop", "bin", configuration, framework, "aerolith.dll");
            Assert.True(File.Exists(dll), $"the desktop program is not built: {dll} is missing");
            return dll;
        }
    }

    public bool HasExited => process.HasExited;

    /// <summary>
    /// Process throws if this is read before the program has ended.
    /// </summary>
    public int ExitCode => process.ExitCode;

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    public string Errors
    {
        get
        {
            lock (errors)
            {
                return errors.ToString();
            }
        }
    }

    public static DesktopProgram Start(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The dll comes first because dotnet takes its first argument as the program to run and
        // hands the rest on. ArgumentList needs no quoting, so paths with spaces arrive whole.
        info.ArgumentList.Add(DllPath);
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        if (environment is not null)
        {
            foreach ((string key, string value) in environment)
            {
                // Replaces or adds one variable. The others are inherited from the test process.
                info.Environment[key] = value;
            }
        }

        return new DesktopProgram(Process.Start(info)!);
    }

    /// <summary>Runs the program to its end (killing it after <paramref name="timeout"/>) and returns its exit status.</summary>
    public static (int ExitCode, string Output, string Errors) Run(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string>? environment = null)
    {
        using DesktopProgram program = Start(args, environment);
        // If the time runs out the assertion throws, and leaving the using scope then kills the
        // program.
        Assert.True(program.WaitForExit(timeout), $"the program did not end within {timeout.TotalSeconds} s; it printed:\n{program.Output}\n{program.Errors}");
        return (program.ExitCode, program.Output, program.Errors);
    }

    /// <summary>
    /// Returns false when the time runs out and leaves the program running, so the caller decides
    /// what to do with it.
    /// </summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            return false;
        }

        process.WaitForExit(); // lets the output readers finish
        return true;
    }

    /// <summary>Asks the program to end, as a desktop session does at logout.</summary>
    public void Terminate()
    {
        // A program that has already ended is left alone, so a test may call this without checking
        // first.
        if (!process.HasExited)
        {
            Assert.True(Signals.Terminate(process.Id), "SIGTERM could not be sent");
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        // Takes child processes down too and waits for the end, so that the caller can go on to
        // delete the data folder or start another game on it.
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private static void Append(StringBuilder to, string? line)
    {
        // Process reports the end of a stream as a null line, which carries no text.
        if (line is null)
        {
            return;
        }

        lock (to)
        {
            to.AppendLine(line);
        }
    }
}
