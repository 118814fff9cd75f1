using Aerolith.Content;
using Aerolith.Content.Art;
using Aerolith.Content.Sound;

namespace Aerolith.Benchmarks;

/// <summary>
/// Paints the art kit and synthesizes the sound kit, and compares what the rules read of them with
/// the table the build carries (<see cref="KitShapes"/>); <c>--write</c> writes the table from them
/// into the repository. Run after changing any sprite or sound: <c>kit-shapes --write</c>.
/// </summary>
internal static class KitShapesCommand
{
    public static int Run(string[] args)
    {
        string real = KitShapes.Describe(ArtKit.Create(), SoundKit.Create());
        if (args.Contains("--write"))
        {
            string path = Path.Combine(RepositoryRoot(), KitShapes.SourcePath);
            File.WriteAllText(path, real);
            Console.WriteLine($"kit-shapes: {real.Split('\n').Length - 2} shapes written to {path} (build again to embed them)");
            return 0;
        }

        bool same = real == KitShapes.Embedded();
        Console.WriteLine(same ? "kit-shapes: the table matches the kits" : "kit-shapes: the table differs from the kits: run kit-shapes --write, then build");
        return same ? 0 : 1;
    }

    private static string RepositoryRoot()
    {
        DirectoryInfo? root = new(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Aerolith.slnx")))
        {
            root = root.Parent;
        }

        return root?.FullName ?? throw new InvalidOperationException("the repository's root is not above this program");
    }
}
