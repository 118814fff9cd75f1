using System.Diagnostics;

namespace Aerolith.Server.Tests;

/// <summary>What the machine offers the tests: PostgreSQL (a connection string from CI), chromium. In CI a missing one fails instead of skipping.</summary>
public static class TestEnvironment
{
    public const string PostgresVariable = "AEROLITH_TEST_POSTGRES";

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The PostgreSQL connection string, or a skip (a failure in CI).</summary>
    public static string Postgres()
    {
        string? c = Environment.GetEnvironmentVariable(PostgresVariable);
        if (string.IsNullOrEmpty(c))
        {
            Assert.False(InCi, $"{PostgresVariable} is not set: .ci/run starts PostgreSQL and sets it");
            Skip.If(true, $"no PostgreSQL: set {PostgresVariable} to a connection string (.ci/run does)");
        }

        return c!;
    }

    public static string Chromium()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':'))
        {
            foreach (string name in new[] { "chromium", "chromium-browser" })
            {
                string path = Path.Combine(dir, name);
                if (File.Exists(path))
                {
                    return path;
                }
            }
        }

        Assert.False(InCi, "chromium is not installed: .ci/run installs Debian's chromium");
        Skip.If(true, "no chromium on this machine (apt-get install chromium)");
        return string.Empty;
    }

    public static bool IsRoot => Environment.UserName == "root";

    /// <summary>Runs a program to its end within <paramref name="seconds"/> (killed past it); its standard output.</summary>
    public static (int Code, string Output, string Error) Run(string file, IEnumerable<string> args, int seconds)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using Process p = Process.Start(info)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"{file} did not finish within {seconds} s");
        }

        return (p.ExitCode, output.Result, error.Result);
    }
}
