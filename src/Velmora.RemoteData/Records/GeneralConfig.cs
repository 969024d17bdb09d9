namespace Defines;

/// <summary>Feature switches.</summary>
public class GeneralConfig
{
    /// <summary>Comma-separated text keys of the song list's tabs, in display order.</summary>
    public string SongGroupOrder = "TEXT_TAB_ALL,TEXT_TAB_MYSONG";
    /// <summary>The in-game pause button is shown.</summary>
    public bool UsePauseButton = true;
    /// <summary>The back key pauses and resumes a running level.</summary>
    public bool UsePauseBackKey = true;
    /// <summary>The import browser searches for audio files as soon as it opens at its root.</summary>
    public bool UseAutoSearch = false;
    /// <summary>On the first launch, lifting the finger pauses the level.</summary>
    public bool UsePauseOnRelease = false;
    /// <summary>The rate-the-game prompt may be shown from the win screen.</summary>
    public bool UseRatingScreen = true;
    /// <summary>Songs come from the content delivery service.</summary>
    public bool UseTarn = false;
    /// <summary>Level backgrounds are chosen at random in turn.</summary>
    public bool UseRandomTheme = true;
    /// <summary>Chooses between the two layouts of the lose screen's continue offer.</summary>
    public bool UseNoThankOnTop = false;
    /// <summary>The lose screen plays its countdown sound.</summary>
    public bool UseSoundCountdown = true;
    /// <summary>The basket follows the finger's movement instead of jumping to it.</summary>
    public bool UseNewControl = true;
    /// <summary>A filled gift bar starts the ball gift at once.</summary>
    public bool UseUnlockBallFree = false;
    /// <summary>Sensitivity of the new control.</summary>
    public float NewControlSensity = 0.015f;
}
