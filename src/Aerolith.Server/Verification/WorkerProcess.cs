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
public sealed class WorkerProcess(int warmUps = 0) : IDisposable
{
    internal static readonly JsonSerializerOptions Wire = new(JsonSerializerDefaults.Web);

    /// <summary>How long a new worker may take to load the game and warm up before it is given up.</summary>
    internal static readonly TimeSpan ReadyLimit = TimeSpan.FromMinutes(3);

    private Process? process;

    /// <summary>What the worker running now said when it was ready (its warm-up), or null before it is.</summary>
    public WorkerReady? Ready { get; private set; }

    /// <summary>Processes started so far (a new one after each death).</summary>
    public int Started { get; private set; }

    public int? ProcessId => process is { HasExited: false } p ? p.Id : null;

    /// <summary>
    /// Plays the job in the worker; the answer, or null when the worker died (<c>Overran</c> false)
    /// or overran <paramref name="limit"/> (true); either way the worker is killed.
    /// </summary>
    public async Task<(WorkerAnswer? Answer, bool Overran)> RunAsync(WorkerJob job, TimeSpan limit, CancellationToken stopping)
    {
        Process? p = await StartAsync(stopping).ConfigureAwait(false);
        if (p is null)
        {
            return (null, false);
        }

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

    /// <summary>
    /// Starts the worker unless it runs, and waits until it is ready: it has loaded the game and
    /// played its warm-up, so the first run it is given is played by optimised code and its time
    /// limit is the run's alone. Null, and the worker killed, when it could not get ready.
    /// </summary>
    public async Task<Process?> StartAsync(CancellationToken stopping)
    {
        if (process is { HasExited: false } running && Ready is not null)
        {
            return running;
        }

        Kill();
        Process p = Process.Start(Command(warmUps)) ?? throw new InvalidOperationException("the verification worker did not start");
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        process = p;
        Started++;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        timeout.CancelAfter(ReadyLimit);
        try
        {
            string? line = await p.StandardOutput.ReadLineAsync(timeout.Token).ConfigureAwait(false);
            Ready = line is null ? null : JsonSerializer.Deserialize<WorkerReady>(line, Wire);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or JsonException or InvalidOperationException)
        {
            Ready = null;
        }

        if (Ready is not { Ready: true })
        {
            Kill();
            return null;
        }

        return p;
    }

    /// <summary>The command that starts a worker: the server's own assembly under the running .NET host.</summary>
    internal static ProcessStartInfo Command(int warmUps = 0)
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
        info.ArgumentList.Add("--warm-up");
        info.ArgumentList.Add(warmUps.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // A worker needs nothing of the server's settings, secrets least of all.
        foreach (string key in info.Environment.Keys.Where(static k => k.StartsWith("AEROLITH_", StringComparison.Ordinal)).ToList())
        {
            info.Environment.Remove(key);
        }

        return info;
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
        Ready = null;
    }
}

/// <summary>A worker's first line: it has loaded the game and played its warm-up verifications.</summary>
public sealed class WorkerReady
{
    public bool Ready { get; set; }

    /// <summary>Warm-up verifications played.</summary>
    public int WarmUps { get; set; }

    /// <summary>Wall seconds of each.</summary>
    public List<double> Seconds { get; set; } = new();

    /// <summary>Every warm-up replay played to its recorded end (false means the bundled replay no longer fits the game).</summary>
    public bool Reproduced { get; set; }

    /// <summary>Why the warm-up did not run or did not reproduce, if so.</summary>
    public string? Note { get; set; }
}

/// <summary>
/// The worker's side: first a line saying it is ready, once it has loaded the game and played a
/// bundled ten-minute replay <c>warmUps</c> times (so that what verifies runs is the optimised
/// code, not the first compilation of it); then jobs in on standard input, answers out on standard
/// output, one JSON line each.
/// </summary>
public static class WorkerMain
{
    /// <summary>The bundled replay the warm-up plays: an autopiloted ten-minute run of the game as it ships.</summary>
    internal const string WarmUpResource = "warm-up.aerorep";

    public static int Run(TextReader input, TextWriter output, int warmUps = 0)
    {
        Aerolith.Content.Verification.ReplayVerifier.LoadContentAhead();
        output.WriteLine(JsonSerializer.Serialize(WarmUp(warmUps), WorkerProcess.Wire));
        output.Flush();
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

    /// <summary>Plays the bundled replay <paramref name="count"/> times; the game loads on the first.</summary>
    internal static WorkerReady WarmUp(int count)
    {
        var ready = new WorkerReady { Ready = true, Reproduced = true };
        if (count <= 0)
        {
            return ready;
        }

        using Stream? stream = typeof(WorkerMain).Assembly.GetManifestResourceStream(WarmUpResource);
        if (stream is null)
        {
            ready.Reproduced = false;
            ready.Note = "the warm-up replay is not in the program";
            return ready;
        }

        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        for (int i = 0; i < count; i++)
        {
            Aerolith.Content.Verification.ReplayVerdict verdict = Aerolith.Content.Verification.ReplayVerifier.Verify(bytes.ToArray(), "warm-up");
            ready.WarmUps++;
            ready.Seconds.Add(Math.Round(verdict.WallSeconds, 3));
            if (verdict.Outcome != Aerolith.Content.Verification.ReplayOutcome.Reproduced)
            {
                ready.Reproduced = false;
                ready.Note = verdict.Line;
                break;
            }
        }

        return ready;
    }
}
