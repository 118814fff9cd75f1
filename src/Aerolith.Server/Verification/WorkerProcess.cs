using System.Diagnostics;
using System.Text.Json;

namespace Aerolith.Server.Verification;

/// <summary>
/// One verification worker: a child process of the server's own program (<c>--worker</c>) that
/// reads jobs as JSON lines on its standard input and answers each with one JSON line. The game's
/// singletons are static, so one process plays one replay at a time; a worker also keeps untrusted
/// replays out of the web process. A worker that overruns its time or dies is killed, and the next
/// job starts a new one.
/// </summary>
public sealed class WorkerProcess : IDisposable
{
    internal static readonly JsonSerializerOptions Wire = new(JsonSerializerDefaults.Web);

    private Process? process;

    /// <summary>Processes started so far (a new one after each death).</summary>
    public int Started { get; private set; }

    public int? ProcessId => process is { HasExited: false } p ? p.Id : null;

    /// <summary>
    /// Plays the job in the worker; the answer, or null when the worker died (<c>Overran</c> false)
    /// or overran <paramref name="limit"/> (true); either way the worker is killed.
    /// </summary>
    public async Task<(WorkerAnswer? Answer, bool Overran)> RunAsync(WorkerJob job, TimeSpan limit, CancellationToken stopping)
    {
        Process p = EnsureStarted();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        timeout.CancelAfter(limit);
        try
        {
            await p.StandardInput.WriteLineAsync(JsonSerializer.Serialize(job, Wire).AsMemory(), timeout.Token);
            await p.StandardInput.FlushAsync(timeout.Token);
            string? line = await p.StandardOutput.ReadLineAsync(timeout.Token);
            WorkerAnswer? answer = line is null ? null : JsonSerializer.Deserialize<WorkerAnswer>(line, Wire);
            if (answer is null || answer.Id != job.Id)
            {
                Kill();
                return (null, false);
            }

            return (answer, false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or JsonException or InvalidOperationException)
        {
            Kill();
            return (null, timeout.IsCancellationRequested && !stopping.IsCancellationRequested);
        }
    }

    public void Dispose() => Kill();

    /// <summary>The command that starts a worker: the server's own assembly under the running .NET host.</summary>
    internal static ProcessStartInfo Command()
    {
        string assembly = typeof(WorkerProcess).Assembly.Location;
        string? self = Environment.ProcessPath;
        bool apphost = self is not null && Path.GetFileNameWithoutExtension(self) == Path.GetFileNameWithoutExtension(assembly);
        string? host = apphost ? self : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host))
        {
            host = self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }

        var info = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (!apphost)
        {
            info.ArgumentList.Add(assembly);
        }

        info.ArgumentList.Add("--worker");

        // A worker needs nothing of the server's settings, secrets least of all.
        foreach (string key in info.Environment.Keys.Where(static k => k.StartsWith("AEROLITH_", StringComparison.Ordinal)).ToList())
        {
            info.Environment.Remove(key);
        }

        return info;
    }

    private Process EnsureStarted()
    {
        if (process is { HasExited: false } running)
        {
            return running;
        }

        Kill();
        Process p = Process.Start(Command()) ?? throw new InvalidOperationException("the verification worker did not start");
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        process = p;
        Started++;
        return p;
    }

    private void Kill()
    {
        if (process is null)
        {
            return;
        }

        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Gone already.
        }

        process.Dispose();
        process = null;
    }
}

/// <summary>The worker's side: jobs in on standard input, answers out on standard output, one JSON line each.</summary>
public static class WorkerMain
{
    public static int Run(TextReader input, TextWriter output)
    {
        while (input.ReadLine() is { } line)
        {
            WorkerJob? job;
            try
            {
                job = JsonSerializer.Deserialize<WorkerJob>(line, WorkerProcess.Wire);
            }
            catch (JsonException)
            {
                job = null;
            }

            WorkerAnswer answer = job is null ? WorkerAnswer.Reject(string.Empty, "the job could not be read") : GameVerifier.Verify(job);
            output.WriteLine(JsonSerializer.Serialize(answer, WorkerProcess.Wire));
            output.Flush();
        }

        return 0;
    }
}
