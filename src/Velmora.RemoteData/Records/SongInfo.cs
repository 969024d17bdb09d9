namespace Defines;

/// <summary>One song of the catalogue; in the catalogue texts each field is written under its own name.</summary>
public class SongInfo
{
    /// <summary>Unique key: any text for catalogue songs, "varnel" for the packaged song, a SHA-1 in hex for imported songs.</summary>
    public string ID = "";
    /// <summary>The song's identifier in the content delivery service; empty when it has none.</summary>
    public string TarnID = "";
    /// <summary>Title shown in the lists and the result screens.</summary>
    public string Name = "";
    /// <summary>Location of the song's two files without extension (".mp3" audio, ".bin" note content).</summary>
    public string Path = "";
    /// <summary>Difficulty tab (<see cref="Defines.NoteTab"/>) read from content delivered by the service.</summary>
    public int NoteTab = 1;
    /// <summary>Line filter (<see cref="Defines.NoteLine"/>) applied to the service's notes when 0 or more.</summary>
    public int NoteLine = 0;
    /// <summary>Grid (<see cref="Defines.GridSnap"/>) the service's notes are snapped to when 0 or more.</summary>
    public int GridSnap = 1;
    /// <summary>The song must be unlocked before it can be played.</summary>
    public bool Locked = false;
    public int Score = 0;
    /// <summary>Best number of stars earned in a level of the song.</summary>
    public int Star = 0;
    /// <summary>Best share of the song completed, in whole percent.</summary>
    public int Percent = 0;
    /// <summary>Price in diamonds of a locked song when above 0; 0 unlocks it with a rewarded video.</summary>
    public int Diamond = 0;
    public bool Completed = false;
    /// <summary>Badge text: "hidden" shows none, "new" shows until first played, anything else shows as written.</summary>
    public string Tag = "hidden";
    /// <summary>Category words separated by commas (<see cref="SongCategory"/>).</summary>
    public string Category = SongCategory.All;
    /// <summary>Background index for the song's levels when random themes are off; -1 for none.</summary>
    public int Background = -1;
    /// <summary>Seconds; when above 0, notes after this time are dropped from the level.</summary>
    public float MaxDuration = 0f;
    public float BallFlyTimeDecreaseRate = 0f;
    public float BallAlignmentDuration = 0f;
    public float BallFlyTimeMin = 0f;
    public float BallFlyTimeMax = 0f;
    public float BasketScale = 0f;
    /// <summary>Written into the working copy's obstacle maximum at level start; the working value when the record was made.</summary>
    public int ObstacleMax = WorkingConfig.Current.Obstacle.Max;
    /// <summary>Written into the working copy's throw duration at level start; the working value when the record was made.</summary>
    public float ObstacleThrowDuration = WorkingConfig.Current.Obstacle.ThrowDuration;
}
