using System.Diagnostics;
using Aerolith.Game;
using Aerolith.Platform.Storage;

namespace Aerolith.Desktop;

/// <summary>
/// The game's own headless check of a downloaded replay, before it may be watched: this program
/// started again with <c>--headless --replay FILE</c>, in a process of its own (the game's
/// singletons are static, so the check cannot share the running game's process), plays the run to
/// its recorded end as fast as it goes. Exit 0 means it reached that end; otherwise its one line
/// says why. Runs on the online ranking's background task, never in a frame.
/// </summary>
public sealed class ReplayCheckProcess(string program, IReadOnlyList<string> leadingArguments)
{
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>This very program: its own executable, or the runtime with this assembly when started through it.</summary>
    public static ReplayCheckProcess ThisProgram()
    {
        string path = Environment.ProcessPath ?? "dotnet";
        return Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? new ReplayCheckProcess(path, [Path.Combine(AppContext.BaseDirectory, typeof(ReplayCheckProcess).Assembly.GetName().Name + ".dll")])
            : new ReplayCheckProcess(path, []);
    }

    /// <summary>Null when the replay plays to its recorded end, else one line that says why not.</summary>
    public string? Check(byte[] replay, CancellationToken cancel)
    {
        string file = Path.Combine(Path.GetTempPath(), "aerolith-check-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
        try
        {
            SafeFile.WriteAllBytes(file, replay);
            var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, CreateNoWindow = true };
            foreach (string a in leadingArguments)
            {
                start.ArgumentList.Add(a);
            }

            start.ArgumentList.Add("--headless");
            start.ArgumentList.Add("--replay");
            start.ArgumentList.Add(file);
            using Process process = Process.Start(start) ?? throw new InvalidOperationException("the check could not be started");
            Task<string> output = process.StandardOutput.ReadToEndAsync(cancel);
            Task<string> errors = process.StandardError.ReadToEndAsync(cancel);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(Limit);
            try
            {
                process.WaitForExitAsync(limit.Token).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                return cancel.IsCancellationRequested ? "the check was cancelled" : $"the check took longer than {Limit.TotalMinutes:0} minutes";
            }

            if (process.ExitCode == 0)
            {
                return null;
            }

            string said = output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult();
            string? line = said.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
            return (line ?? $"the check ended with status {process.ExitCode}").Replace(file, "the replay", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return $"the replay could not be checked: {e.Message}";
        }
        finally
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file in the temporary folder; the system clears it in time.
            }
        }
    }
}
