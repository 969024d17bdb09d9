using Raylib_cs;

namespace Velmora.Desktop;

/// <summary>
/// A short clip (a sound effect) decoded once and played from memory as a raylib sound: it starts at once and needs
/// no feeding, and, unlike a stream, plays its last frames too. Raylib has no seek for sounds, so a start part-way
/// through plays a cropped copy; a loop starts the sound again each time the clock wraps.
/// </summary>
public sealed class RaylibSoundVoice : RaylibVoice
{
    private Wave mWave;
    private Sound mSound;
    private Sound mPart;
    private bool mHasPart;
    private bool mLoaded;
    private int mLap;

    private RaylibSoundVoice(RaylibAudioBackend backend, Wave wave, Sound sound)
        : base(backend, wave.SampleRate > 0 ? (double)wave.SampleCount / wave.SampleRate : 0)
    {
        mWave = wave;
        mSound = sound;
        mLoaded = true;
    }

    /// <summary>A voice for MP3 or WAV bytes, or null when raylib cannot decode them.</summary>
    internal static unsafe RaylibSoundVoice? Create(RaylibAudioBackend backend, byte[] bytes, bool wav)
    {
        if (bytes.Length == 0) return null;
        Wave wave;
        fixed (byte* data = bytes)
        {
            if (wav) fixed (byte* type = ".wav\0"u8) wave = Raylib.LoadWaveFromMemory((sbyte*)type, data, bytes.Length);
            else fixed (byte* type = ".mp3\0"u8) wave = Raylib.LoadWaveFromMemory((sbyte*)type, data, bytes.Length);
        }
        if (!Raylib.IsWaveValid(wave))
        {
            Raylib.UnloadWave(wave);
            return null;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            Raylib.UnloadWave(wave);
            return null;
        }
        return new RaylibSoundVoice(backend, wave, sound);
    }

    private Sound Current => mHasPart ? mPart : mSound;

    internal override void Update(double now)
    {
        if (State != VoiceState.Playing || !Loop || Length <= 0) return;
        int lap = (int)(Clock.Unwrapped(now) / Length);
        if (lap <= mLap) return;
        mLap = lap;
        Raylib.StopSound(Current);
        DropPart();
        Raylib.PlaySound(mSound);
    }

    private protected override unsafe void DevicePlay(double from)
    {
        Raylib.StopSound(Current);
        DropPart();
        mLap = 0;
        int frame = (int)(from * mWave.SampleRate);
        // raylib-cs calls it a sample count; raylib counts frames (one sample per channel) there.
        int frames = (int)mWave.SampleCount;
        if (frame > 0 && frame < frames)
        {
            var copy = Raylib.WaveCopy(mWave);
            Raylib.WaveCrop(&copy, frame, frames);
            mPart = Raylib.LoadSoundFromWave(copy);
            Raylib.UnloadWave(copy);
            mHasPart = Raylib.IsSoundValid(mPart);
            if (mHasPart)
            {
                Raylib.SetSoundVolume(mPart, Volume);
                Raylib.SetSoundPitch(mPart, MathF.Max(0.01f, Pitch));
            }
        }
        if (frame < frames) Raylib.PlaySound(Current);
    }

    private void DropPart()
    {
        if (!mHasPart) return;
        Raylib.UnloadSound(mPart);
        mPart = default;
        mHasPart = false;
    }

    private protected override void DevicePause() => Raylib.PauseSound(Current);
    private protected override void DeviceResume() => Raylib.ResumeSound(Current);
    private protected override void DeviceStop() => Raylib.StopSound(Current);

    private protected override void DeviceVolume(float volume)
    {
        Raylib.SetSoundVolume(mSound, volume);
        if (mHasPart) Raylib.SetSoundVolume(mPart, volume);
    }

    private protected override void DevicePitch(float pitch)
    {
        Raylib.SetSoundPitch(mSound, pitch);
        if (mHasPart) Raylib.SetSoundPitch(mPart, pitch);
    }

    private protected override void DeviceLoop(bool loop) { }

    private protected override void Unload()
    {
        if (!mLoaded) return;
        mLoaded = false;
        DropPart();
        Raylib.UnloadSound(mSound);
        Raylib.UnloadWave(mWave);
        mSound = default;
        mWave = default;
    }
}
