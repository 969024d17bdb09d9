/*
 * Checks how an audio backend made without a device behaves: it hands out no voices, tolerates
 * repeated disposal, and leaves an AudioSource to keep its own time. The second test drives static
 * engine state, so it resets Loop before and after.
 */
using Velmora.Desktop;
using Velmora.Engine;

namespace Velmora.Game.Tests.Desktop.Audio;

[Collection(ProcessEnvironment.Name)]
public class RaylibAudioBackendTests : GameTest
{
    /// <summary>
    /// Makes a silent mono clip at 8000 samples a second, so 12 s is 96000 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds)
        => AudioClip.FromSamples(name, new float[(int)(seconds * 8000)], 1, 8000)!;

    [Fact]
    public void Without_a_device_no_voice_is_made_and_nothing_throws()
    {
        var backend = RaylibAudioBackend.WithoutDevice();
        Assert.False(backend.IsAvailable);
        // A short clip would be a sound, a long one a stream: neither is made.
        Assert.Null(backend.CreateVoice(Clip("click", 0.05f)));
        Assert.Null(backend.CreateVoice(Clip("song", 12f)));
        backend.Update();
        backend.Dispose();
        backend.Dispose();
        Assert.Null(backend.CreateVoice(Clip("late", 0.05f)));
    }

    [Fact]
    public void Sources_on_a_backend_without_a_device_keep_time()
    {
        Loop.Reset();
        try
        {
            var backend = RaylibAudioBackend.WithoutDevice();
            AudioSystem.Backend = backend;
            var source = new GameObject("music").AddComponent<AudioSource>();
            source.Clip = Clip("song", 12f);
            Loop.Step(0f);
            source.Play();
            // Sixty steps of 1/60 s add up to one second, well inside the 12 s clip, so it is
            // still playing.
            for (int i = 0; i < 60; i++) Loop.Step(1f / 60f);
            Assert.True(source.IsPlaying);
            Assert.Equal(1f, source.Time, 3);
            Assert.Null(source.BackendTime);
            Assert.Equal(0, EngineLog.ErrorCount);
        }
        finally
        {
            Loop.Reset();
        }
    }
}
