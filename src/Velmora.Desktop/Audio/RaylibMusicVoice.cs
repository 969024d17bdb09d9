using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Desktop;

/// <summary>
/// A long clip (a song, a music loop) streamed through a raylib music stream straight from the clip's file bytes,
/// pinned for as long as the stream reads from them. Nothing changes those bytes, so holding them is as good as a
/// copy, and they stay on the managed heap, where the collector sees what a song costs (a native copy per song
/// played is memory it never counts).
/// <para>raylib reports the played position as the frames its mixer has taken, in whole device periods, and a
/// device that plays into nothing (ALSA's null sink) takes every chunk as soon as it is queued. So the stream is fed
/// only while the device stands less than <see cref="FeedLead"/> ahead of the voice's clock: a real device never
/// gets that far ahead and is fed every frame; a null one then plays at real speed instead of racing.</para>
/// <para>Every raylib call on a stream takes the mixer's lock, and a null sink's mixer thread spins on that lock, so
/// the voice asks as little as it can: not at all while the device is known to stand far enough ahead of the clock
/// (it never goes back while playing), and it tells the stream's own end from the report rewinding.</para>
/// <para>A stream left playing with nothing queued is still mixed: its resampler turns silence into the device's rate
/// as fast as a null sink takes it, holding the mixer's lock all the while. So once the device stands a whole
/// <see cref="FeedLead"/> ahead (which only a device that takes sound faster than it plays does) the stream is parked
/// (paused) until the clock comes near enough to feed it again. A real device never gets that far ahead and never
/// pays for it.</para>
/// </summary>
public sealed unsafe class RaylibMusicVoice : RaylibVoice
{
    /// <summary>How far ahead of the clock the device may be before the stream waits for the clock.</summary>
    public const double FeedLead = 0.25;

    private GCHandle mPin;
    private Music mMusic;
    private bool mStreamEnded;
    private double mLastReport;
    private double mKnownDevice;
    private int mLaps;
    private bool mParked;

    private RaylibMusicVoice(RaylibAudioBackend backend, GCHandle pin, Music music)
        : base(backend, Raylib.GetMusicTimeLength(music))
    {
        mPin = pin;
        mMusic = music;
        mMusic.Looping = false;
    }

    /// <summary>A voice for MP3 or WAV bytes, or null when raylib cannot stream them.</summary>
    internal static RaylibMusicVoice? Create(RaylibAudioBackend backend, byte[] bytes, bool wav)
    {
        if (bytes.Length == 0) return null;
        var pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        var data = (byte*)pin.AddrOfPinnedObject();
        Music music;
        if (wav) fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, bytes.Length);
        else fixed (byte* type = ".mp3\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, bytes.Length);
        if (!Raylib.IsMusicValid(music))
        {
            if (music.Stream.Buffer != IntPtr.Zero || music.CtxData != null) Raylib.UnloadMusicStream(music);
            pin.Free();
            return null;
        }
        return new RaylibMusicVoice(backend, pin, music);
    }

    internal override void Update(double now)
    {
        if (State != VoiceState.Playing || mStreamEnded) return;
        double clock = Clock.Unwrapped(now);
        // Still far enough ahead as last heard: nothing to feed, and it cannot have fallen behind.
        if (mKnownDevice >= clock + FeedLead) return;
        if (mParked)
        {
            Raylib.ResumeMusicStream(mMusic);
            mParked = false;
        }

        double report = Raylib.GetMusicTimePlayed(mMusic);
        if (report < mLastReport - Math.Min(0.5, Length * 0.5))
        {
            // The report only goes back at a loop's wrap, or when raylib has stopped the stream at the clip's end
            // (it does so once it has queued the last frames); the clock then runs on to the end by itself.
            if (!Loop)
            {
                mStreamEnded = true;
                return;
            }
            mLaps++;
        }
        mLastReport = report;
        double device = report + mLaps * Length;
        mKnownDevice = device;
        if (Clock.Follow(device, now)) clock = Clock.Unwrapped(now);
        if (device < clock + FeedLead) Raylib.UpdateMusicStream(mMusic);
        else
        {
            Raylib.PauseMusicStream(mMusic);
            mParked = true;
        }
    }

    private protected override void DevicePlay(double from)
    {
        Raylib.StopMusicStream(mMusic);
        Raylib.PlayMusicStream(mMusic);
        // After playing, so nothing resets the frame count the seek sets.
        if (from > 0) Raylib.SeekMusicStream(mMusic, (float)from);
        mMusic.Looping = Loop;
        mStreamEnded = false;
        mLastReport = from;
        mKnownDevice = from;
        mLaps = 0;
        mParked = false;
        Raylib.UpdateMusicStream(mMusic);
    }

    private protected override void DevicePause() => Raylib.PauseMusicStream(mMusic);
    private protected override void DeviceResume()
    {
        Raylib.ResumeMusicStream(mMusic);
        mParked = false;
    }
    private protected override void DeviceStop() => Raylib.StopMusicStream(mMusic);
    private protected override void DeviceVolume(float volume) => Raylib.SetMusicVolume(mMusic, volume);
    private protected override void DevicePitch(float pitch) => Raylib.SetMusicPitch(mMusic, pitch);
    private protected override void DeviceLoop(bool loop) => mMusic.Looping = loop;

    private protected override void Unload()
    {
        if (!mPin.IsAllocated) return;
        Raylib.UnloadMusicStream(mMusic);
        mMusic = default;
        mPin.Free();
    }
}
