namespace Defines;

/// <summary>How the catalogue picks the next song to suggest.</summary>
public class ConfigSuggestSong
{
    /// <summary>Comma-separated song kinds, tried in this order.</summary>
    public string Order = "video_new,video,diamond_new,diamond,uncomplete";
}
