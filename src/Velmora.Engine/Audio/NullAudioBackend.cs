namespace Velmora.Engine;

/// <summary>The backend of headless runs and of machines without a sound device: no voices, sources keep time only.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    public bool IsAvailable => false;

    public IAudioVoice? CreateVoice(AudioClip clip) => null;

    public void Update() { }

    public void Dispose() { }
}
