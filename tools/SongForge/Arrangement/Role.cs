namespace SongForge.Arrangement;

/// <summary>What a track does in the mix; the note charts weigh hits by it.</summary>
public enum Role
{
    Kick,
    Snare,
    Clap,
    HatClosed,
    HatOpen,
    Shaker,
    Tom,
    Percussion,
    Crash,
    Riser,
    Texture,
    Bass,
    Chords,
    Pad,
    Arp,
    Lead,
}
