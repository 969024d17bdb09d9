using System.Text.Json;

namespace Velmora.Game.DevTools;

/// <summary>What one level of a driven run came to, for the run report.</summary>
public sealed class LevelRecord
{
    /// <summary>The song's identifier.</summary>
    public string Song = "";
    /// <summary>"win", "lose" or "giveup".</summary>
    public string Result = "";
    public int Score;
    public int Perfect;
    public int Normal;
    public int Miss;
    /// <summary>Notes of the level.</summary>
    public int Notes;
    public int Stars;
    /// <summary>Share of the notes reached, in whole percent.</summary>
    public int Percent;
    /// <summary>Diamonds caught in the level.</summary>
    public int Diamonds;
    /// <summary>The controller's states in the order they were entered.</summary>
    public List<string> States = new();
    /// <summary>The outcomes in the order the balls reported them ("perfect", "normal", "miss").</summary>
    public List<string> Outcomes = new();
    /// <summary>The tag (<c>stringIndex</c>) of each outcome's note, in the same order: 999 and 9999 mark frenzy notes.</summary>
    public List<int> Tags = new();
    /// <summary>Largest gap between the level clock and the music, in seconds.</summary>
    public double MaxClockDrift;
    /// <summary>Seconds of game time the level took, from the song's selection to its result.</summary>
    public double GameSeconds;
    /// <summary>Wall-clock seconds the level took on this machine, from the song's selection to its result.</summary>
    public double WallSeconds;
    /// <summary>Length of the song's audio in seconds.</summary>
    public double SongSeconds;

    /// <summary>Writes the record as one JSON object.</summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("song", Song);
        w.WriteString("result", Result);
        w.WriteNumber("score", Score);
        w.WriteNumber("perfect", Perfect);
        w.WriteNumber("normal", Normal);
        w.WriteNumber("miss", Miss);
        w.WriteNumber("notes", Notes);
        w.WriteNumber("stars", Stars);
        w.WriteNumber("percent", Percent);
        w.WriteNumber("diamonds", Diamonds);
        w.WriteStartArray("states");
        foreach (var s in States) w.WriteStringValue(s);
        w.WriteEndArray();
        w.WriteNumber("maxClockDrift", Math.Round(MaxClockDrift, 4));
        w.WriteNumber("gameSeconds", Math.Round(GameSeconds, 3));
        w.WriteNumber("wallSeconds", Math.Round(WallSeconds, 3));
        w.WriteNumber("songSeconds", Math.Round(SongSeconds, 3));
        w.WriteEndObject();
    }
}
