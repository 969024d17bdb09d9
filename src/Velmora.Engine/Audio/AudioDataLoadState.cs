namespace Velmora.Engine;

/// <summary>Whether a clip still holds its audio data.</summary>
public enum AudioDataLoadState
{
    /// <summary>The data was released with <see cref="AudioClip.UnloadAudioData"/>; the clip plays silently.</summary>
    Unloaded,
    /// <summary>The clip can be played and analysed.</summary>
    Loaded,
}
