namespace Aerolith.Tests;

/// <summary>The source checkout the tests were built from.</summary>
internal static class Repository
{
    /// <summary>The folder holding Aerolith.slnx, above the test assembly.</summary>
    public static string Root
    {
        get
        {
            DirectoryInfo? dir = new(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Aerolith.slnx")))
            {
                dir = dir.Parent;
            }

            return dir?.FullName ?? throw new InvalidOperationException($"the repository root (with Aerolith.slnx) is not above {AppContext.BaseDirectory}");
        }
    }
}
