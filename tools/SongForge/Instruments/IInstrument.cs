using SongForge.Synth;

namespace SongForge.Instruments;

/// <summary>A sound source that adds one hit into a stereo buffer. Noise comes from the given source, so renders repeat exactly.</summary>
public interface IInstrument
{
    void Render(in Hit hit, StereoBuffer target, Rng rng);
}
