namespace Aerolith.Platform.Services;

/// <summary>
/// The game's text log. Keeps the latest lines in memory (tests read them) and passes every line
/// to the sinks (a file, the console).
/// </summary>
public sealed class GameLog
{
    private readonly Queue<string> recent = new();
    private readonly List<Action<string>> sinks = new();
    private readonly int capacity;

    public GameLog(int capacity = 4096) => this.capacity = Math.Max(16, capacity);

    /// <summary>Lines written since the start, also those no longer kept.</summary>
    public long LineCount { get; private set; }

    /// <summary>Exceptions logged since the start.</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>The first exception logged, as text; tests fail on it.</summary>
    public string? FirstException { get; private set; }

    /// <summary>The latest lines, oldest first.</summary>
    public IReadOnlyCollection<string> Lines => recent;

    /// <summary>Raised with each exception's text; the headless harness can fail a test on it.</summary>
    public event Action<string>? ExceptionLogged;

    public void AddSink(Action<string> sink) => sinks.Add(sink);

    /// <summary>A line as the game writes it; the rules' fixed log lines go through here unchanged.</summary>
    public void Write(string line)
    {
        LineCount++;
        recent.Enqueue(line);
        while (recent.Count > capacity)
        {
            recent.Dequeue();
        }

        foreach (Action<string> sink in sinks)
        {
            try
            {
                sink(line);
            }
            catch (IOException)
            {
                // A log sink that cannot write must not stop the game.
            }
        }
    }

    public void Info(string message) => Write(message);

    public void Warning(string message) => Write("warning: " + message);

    public void Error(string message) => Write("error: " + message);

    public void Exception(Exception e, string where)
    {
        string text = $"exception in {where}: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}";
        ExceptionCount++;
        FirstException ??= text;
        Write(text);
        ExceptionLogged?.Invoke(text);
    }

    /// <summary>True when a kept line equals <paramref name="line"/>.</summary>
    public bool Contains(string line) => recent.Contains(line);
}
