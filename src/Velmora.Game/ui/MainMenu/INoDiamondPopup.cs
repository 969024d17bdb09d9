namespace Velmora.Game.UI;

/// <summary>
/// What the song rows need of the popup "NoDiamond": the row and the place the unlock was asked from, so that the
/// popup can offer the rewarded video for that song instead.
/// </summary>
public interface INoDiamondPopup
{
    /// <summary>Remembers the song row the player could not afford and where it was tapped ("Main Menu", "Result").</summary>
    void SetInfo(SelectSong selectSong, string location);
}
