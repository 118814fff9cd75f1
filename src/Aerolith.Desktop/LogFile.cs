using System.Text;
using Aerolith.Platform.Storage;

namespace Aerolith.Desktop;

/// <summary>
/// The log file in the data folder, made anew at every launch. Each line is flushed at once, with
/// the seconds since launch in front, so a crash loses nothing and another program can follow it.
/// A log that can no longer be written (a full disk) is said once on the error stream and then
/// given up: the game goes on and ends normally.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "aerolith.log";

    private readonly StreamWriter writer;
    private readonly FileStream stream;
    private readonly TextWriter problems;
    private readonly long startTicks = Environment.TickCount64;
    private bool closed;
    private bool broken;

    private LogFile(FileStream stream, TextWriter problems)
    {
        this.stream = stream;
        this.problems = problems;
        writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    public string Path { get; private init; } = string.Empty;

    /// <summary>
    /// Makes a fresh, empty log file in <paramref name="dataDirectory"/>; a file or a link at its name is
    /// replaced, never written through (see <see cref="SafeFile"/>). Trouble later goes to <paramref name="problems"/>.
    /// </summary>
    public static LogFile Open(string dataDirectory, TextWriter problems)
    {
        string path = System.IO.Path.Combine(dataDirectory, FileName);

        // No buffer of the stream's own: a line is on disk, or its failure known, when Write returns.
        FileStream stream = SafeFile.OpenReplacing(path, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        return new LogFile(stream, problems) { Path = path };
    }

    public void Write(string line)
    {
        lock (writer)
        {
            if (closed || broken)
            {
                return;
            }

            try
            {
                double seconds = (Environment.TickCount64 - startTicks) / 1000.0;
                writer.Write(seconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture).PadLeft(8));
                writer.Write("  ");
                writer.WriteLine(line);
            }
            catch (IOException e)
            {
                GiveUp(e);
            }
        }
    }

    public void Dispose()
    {
        lock (writer)
        {
            if (closed)
            {
                return;
            }

            closed = true;
            try
            {
                writer.Dispose();
            }
            catch (IOException e)
            {
                GiveUp(e);
            }
            finally
            {
                try
                {
                    stream.Dispose();
                }
                catch (IOException e)
                {
                    GiveUp(e);
                }
            }
        }
    }

    private void GiveUp(IOException e)
    {
        if (broken)
        {
            return;
        }

        broken = true;
        try
        {
            problems.WriteLine($"aerolith: cannot write the log file '{Path}' ({e.Message}); the game goes on without it");
        }
        catch (IOException)
        {
            // Nowhere left to say it.
        }
    }
}
