namespace Defines;

/// <summary>The catalogue document: the songs in display order.</summary>
public class SongData
{
    public List<SongInfo> List = new();
}
