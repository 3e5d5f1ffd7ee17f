namespace Inkmire.Tools.SoundBake;

/// <summary>One note of a part: when (beats from the start), how long (beats), which pitch (MIDI, fractional allowed) and how hard.</summary>
public readonly record struct NoteEvent(double Beat, double Length, double Midi, double Velocity);
