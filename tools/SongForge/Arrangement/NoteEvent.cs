namespace SongForge.Arrangement;

/// <summary>A note in musical time: start and length in beats, MIDI pitch, velocity 0..1, optional glide source pitch.</summary>
public readonly record struct NoteEvent(double Beat, double Length, double Pitch, float Velocity, double SlideFrom = double.NaN);
