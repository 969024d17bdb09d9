namespace SongForge.Styles;

/// <summary>A musical style: its traits and the parts (instruments with their patterns) a song of it is made of.</summary>
public interface IStyle
{
    string Name { get; }
    StyleTraits Traits { get; }

    /// <summary>The parts of one song; the random source lets a style vary its sounds from song to song.</summary>
    IReadOnlyList<Part> Parts(Synth.Rng rng);
}
