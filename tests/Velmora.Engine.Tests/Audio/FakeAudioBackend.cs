/*
 * Stands in for an audio device in tests and records what the engine asks of it. CreateVoice adds
 * each new voice to Voices in creation order, so a test can reach it by index and read its Calls.
 * No time passes in here: a voice's Position changes through Play, Stop or the test's own
 * assignment.
 */
namespace Velmora.Engine.Tests.Audio;

/// <summary>A backend whose device the test drives: each voice reports whatever position the test gives it.</summary>
internal sealed class FakeAudioBackend : IAudioBackend
{
    public readonly List<FakeVoice> Voices = new();
    public int Updates;
    public bool Disposed;

    public bool IsAvailable => true;

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        var v = new FakeVoice(clip);
        Voices.Add(v);
        return v;
    }

    public void Update() => Updates++;

    /// <summary>
    /// Leaves the voices alone, so a voice's Disposed flag shows that the engine disposed that
    /// voice itself.
    /// </summary>
    public void Dispose() => Disposed = true;
}

internal sealed class FakeVoice : IAudioVoice
{
    public readonly List<string> Calls = new();

    public FakeVoice(AudioClip clip) => Clip = clip;

    public AudioClip Clip { get; }
    public double Position { get; set; }
    public bool IsPlaying { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Disposed { get; private set; }
    public double? PlayedFrom { get; private set; }

    /// <summary>
    /// The start is logged with up to three decimals, so 0 gives "play 0" and 1.25 gives "play
    /// 1.25".
    /// </summary>
    public void Play(double fromSeconds) { Calls.Add($"play {fromSeconds:0.###}"); PlayedFrom = fromSeconds; Position = fromSeconds; IsPlaying = true; }
    public void Pause() { Calls.Add("pause"); IsPlaying = false; }
    public void Resume() { Calls.Add("resume"); IsPlaying = true; }
    public void Stop() { Calls.Add("stop"); Position = 0; IsPlaying = false; }
    public void Dispose() { Calls.Add("dispose"); Disposed = true; IsPlaying = false; }
}
