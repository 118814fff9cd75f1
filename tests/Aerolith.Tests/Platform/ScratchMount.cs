using System.Diagnostics;

namespace Aerolith.Tests.Platform;

/// <summary>
/// A folder on a small file system of its own (tmpfs), for a disk that fills up or a folder that
/// cannot be written, even by root. Mounting needs the rights to mount; where they are missing the
/// test is skipped with the reason.
/// </summary>
internal sealed class ScratchMount : IDisposable
{
    private ScratchMount(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>A fresh tmpfs of <paramref name="size"/> (such as "256k"), or a skip naming why there is none.</summary>
    public static ScratchMount Create(string size)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a scratch file system is mounted on Linux only");
        string folder = Path.Combine(Path.GetTempPath(), "aerolith-mount-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        (int status, string errors) = Run("mount", "-t", "tmpfs", "-o", $"size={size},mode=0755", "tmpfs", folder);
        if (status != 0)
        {
            Directory.Delete(folder);
            Skip.If(true, $"cannot mount a small tmpfs here (mount said: {errors.Trim()}); the test needs the rights to mount");
        }

        return new ScratchMount(folder);
    }

    /// <summary>From now on nobody, root included, can change anything in the folder.</summary>
    public void MakeReadOnly()
    {
        (int status, string errors) = Run("mount", "-o", "remount,ro", Folder);
        Assert.True(status == 0, $"cannot remount {Folder} read-only: {errors}");
    }

    /// <summary>Fills the file system to the last byte.</summary>
    public void Fill()
    {
        using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }

        // Blocks smaller than a page may still fit: fill them one byte at a time.
        try
        {
            while (true)
            {
                filler.WriteByte(0);
            }
        }
        catch (IOException)
        {
            // Full to the byte.
        }
    }

    public void Dispose()
    {
        Run("umount", "-l", Folder);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static (int Status, string Errors) Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            using Process p = Process.Start(info)!;
            string errors = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, errors);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
