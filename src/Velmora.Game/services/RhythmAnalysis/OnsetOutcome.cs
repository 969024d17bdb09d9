namespace Velmora.Game.Services;

/// <summary>How an analysis ended.</summary>
public enum OnsetOutcome
{
    /// <summary>Still running, or not started.</summary>
    Running,
    /// <summary>Finished with at least one onset.</summary>
    Found,
    /// <summary>The audio decoded but holds no onset (silence, a hum, or nothing within the length asked for).</summary>
    NoOnset,
    /// <summary>There was no audio to analyse: the bytes are not MP3 or WAV, or the clip's data was released.</summary>
    Undecodable,
    /// <summary>A newer analysis replaced this one before it finished; it reports nothing.</summary>
    Cancelled,
}
