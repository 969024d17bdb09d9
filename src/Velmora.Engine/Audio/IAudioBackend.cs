namespace Velmora.Engine;

/// <summary>
/// Where sound actually goes: the desktop device, or nothing. Every call comes from the main thread.
/// Sources keep their own time either way; a backend only makes them audible and reports what the device played.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound reaches a device (false for the null backend or a device that failed to open).</summary>
    bool IsAvailable { get; }

    /// <summary>
    /// A voice that plays the clip (read <see cref="AudioClip.SourceBytes"/> and <see cref="AudioClip.SourceFormat"/>;
    /// keep your own copy of the bytes, the clip may drop them), or null when the clip cannot be played here.
    /// The voice starts stopped. Null is fine: the source then keeps time silently.
    /// </summary>
    IAudioVoice? CreateVoice(AudioClip clip);

    /// <summary>Called once per frame after every source has been stepped (refill streams here).</summary>
    void Update();
}
