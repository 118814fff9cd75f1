using System.Text;

namespace Aerolith.Desktop;

/// <summary>
/// The log file in the data folder, rewritten at every launch. Each line is flushed at once, with
/// the seconds since launch in front, so a crash loses nothing and another program can follow it.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "aerolith.log";

    private readonly StreamWriter writer;
    private readonly long startTicks = Environment.TickCount64;
    private bool closed;

    private LogFile(StreamWriter writer) => this.writer = writer;

    public string Path { get; private init; } = string.Empty;

    /// <summary>Opens (and empties) the log file in <paramref name="dataDirectory"/>.</summary>
    public static LogFile Open(string dataDirectory)
    {
        string path = System.IO.Path.Combine(dataDirectory, FileName);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        return new LogFile(writer) { Path = path };
    }

    public void Write(string line)
    {
        lock (writer)
        {
            if (closed)
            {
                return;
            }

            double seconds = (Environment.TickCount64 - startTicks) / 1000.0;
            writer.Write(seconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture).PadLeft(8));
            writer.Write("  ");
            writer.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (writer)
        {
            closed = true;
            writer.Dispose();
        }
    }
}
