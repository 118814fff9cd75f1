namespace Aerolith.Content.Sound;

/// <summary>A note: start and length in seconds, pitch as a MIDI number, velocity 0..1.</summary>
internal readonly record struct Note(double Start, double Length, float Pitch, float Velocity, Instrument Voice);
