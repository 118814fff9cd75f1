namespace Aerolith.Content.Sound;

/// <summary>A part of a song: its notes, its level, and echoes (a delay in seconds with a feedback gain).</summary>
internal sealed class Track
{
    public Track(string name, float gain)
    {
        Name = name;
        Gain = gain;
    }

    public string Name { get; }

    public float Gain { get; }

    public List<Note> Notes { get; } = [];

    public double EchoDelay { get; init; }

    public float EchoFeedback { get; init; }

    public int EchoTaps { get; init; } = 4;

    /// <summary>How much the part dips on every beat, as if pushed aside by the kick (0 = not at all).</summary>
    public float Pump { get; init; }

    /// <summary>Longest tail of any of its notes after their length, in seconds.</summary>
    public double Tail { get; init; } = 0.5;

    public void Add(double start, double length, float pitch, float velocity, Instrument voice) =>
        Notes.Add(new Note(start, length, pitch, velocity, voice));
}
