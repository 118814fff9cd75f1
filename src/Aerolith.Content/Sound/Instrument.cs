using Aerolith.Content.Art;

namespace Aerolith.Content.Sound;

/// <summary>Renders one note into out, starting at out[offset]; t = 0 is the note's start.</summary>
internal delegate void Instrument(Span<float> output, int offset, Note note, int sampleRate, KitRandom rng);
