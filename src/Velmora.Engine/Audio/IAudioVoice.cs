namespace Velmora.Engine;

/// <summary>One playing instance of a clip on a backend. Every call comes from the main thread.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts (or restarts) playback at this position of the clip, in seconds; also used to seek while playing.</summary>
    void Play(double fromSeconds);

    /// <summary>Holds playback at the current position.</summary>
    void Pause();

    /// <summary>Continues after <see cref="Pause"/> from the held position.</summary>
    void Resume();

    /// <summary>Stops playback and rewinds to the start.</summary>
    void Stop();

    /// <summary>
    /// Seconds of the clip the device has actually played, as exact as the backend can tell
    /// (interpolate between stream refills if the device reports in chunks); wraps to 0 when looping.
    /// </summary>
    double Position { get; }

    /// <summary>True while the voice produces sound: false when paused, stopped or after a non-looping end.</summary>
    bool IsPlaying { get; }

    /// <summary>Final gain 0..1 (the source's volume, mute and the master volume are already applied).</summary>
    float Volume { get; set; }

    /// <summary>Playback rate: 1 is normal, 1.1 plays 10 % faster and higher.</summary>
    float Pitch { get; set; }

    /// <summary>When true the voice wraps to the start at the end of the clip instead of stopping.</summary>
    bool Loop { get; set; }
}
