using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.Audio.Codecs;

namespace Velmora.Desktop;

/// <summary>
/// A clip in a format raylib's build cannot stream (FLAC, Ogg Vorbis), played through a raw audio stream that is
/// fed samples from the engine's own decoder: the same samples, from the same first one, that the onset analysis and
/// the spectrum see. The stream has two halves of <see cref="RaylibAudioBackend.StreamBufferFrames"/> frames; a half
/// is refilled once the device has taken it, so at each refill the device has played all but the two halves fed,
/// which is the position the clock is measured against, as for a music stream.
/// </summary>
public sealed unsafe class RaylibDecodedVoice : RaylibVoice
{
    private readonly PcmDecoder mDecoder;
    private readonly int mRate;
    private readonly int mChannels;
    private readonly int mHalf;
    private readonly float[] mBuffer;
    private AudioStream mStream;
    private bool mLoaded;
    private long mStartFrame;    // clip frame the current play started from
    private long mFed;           // frames handed to the stream since then (across laps)
    private bool mSourceEnded;
    private double mKnownDevice;
    private bool mParked;   // paused while a device that takes sound faster than it plays is far ahead (see RaylibMusicVoice)

    private RaylibDecodedVoice(RaylibAudioBackend backend, PcmDecoder decoder, AudioStream stream, double length, int half)
        : base(backend, length)
    {
        mDecoder = decoder;
        mRate = decoder.SampleRate;
        mChannels = decoder.Channels;
        mHalf = half;
        mBuffer = new float[half * mChannels];
        mStream = stream;
        mLoaded = true;
    }

    /// <summary>A voice for a FLAC or Ogg Vorbis clip, or null when it does not decode or raylib makes no stream.</summary>
    internal static RaylibDecodedVoice? Create(RaylibAudioBackend backend, AudioClip clip, int halfFrames)
    {
        var decoder = clip.OpenDecoder();
        if (decoder == null) return null;
        var stream = Raylib.LoadAudioStream((uint)decoder.SampleRate, 32, (uint)decoder.Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            decoder.Dispose();
            return null;
        }
        return new RaylibDecodedVoice(backend, decoder, stream, clip.Length, halfFrames);
    }

    /// <summary>Where the device stands by the frames fed: all but the two halves in the stream have been played.</summary>
    private double Device => (mStartFrame + Math.Max(0, mFed - 2L * mHalf)) / (double)mRate;

    internal override void Update(double now)
    {
        if (State != VoiceState.Playing) return;
        double clock = Clock.Unwrapped(now);
        if (mKnownDevice >= clock + RaylibMusicVoice.FeedLead) return;
        if (mParked)
        {
            Raylib.ResumeAudioStream(mStream);
            mParked = false;
        }
        // Feed only while the device is not far ahead of the clock: a null sink takes halves as fast as they come.
        while (mKnownDevice < clock + RaylibMusicVoice.FeedLead && Raylib.IsAudioStreamProcessed(mStream))
        {
            if (mSourceEnded && !Loop) break;
            Feed();
            mKnownDevice = Device;
            if (Clock.Follow(mKnownDevice, now)) clock = Clock.Unwrapped(now);
        }
        if (mKnownDevice >= clock + RaylibMusicVoice.FeedLead)
        {
            Raylib.PauseAudioStream(mStream);
            mParked = true;
        }
    }

    // One half of decoded frames; at the end of the clip it wraps when looping and pads with silence otherwise.
    private void Feed()
    {
        int got = 0, wraps = 0;
        while (got < mHalf)
        {
            int n;
            try { n = mSourceEnded ? 0 : mDecoder.Read(mBuffer, got * mChannels, mHalf - got); }
            catch (InvalidDataException e)
            {
                EngineLog.Warning($"audio: decoding stopped: {e.Message}");
                n = 0;
            }
            if (n > 0)
            {
                got += n;
                continue;
            }
            // Once per half, so a source that gives nothing after a wrap cannot spin here.
            if (Loop && wraps++ == 0 && mDecoder.Seek(0))
            {
                mSourceEnded = false;
                continue;
            }
            mSourceEnded = true;
            Array.Clear(mBuffer, got * mChannels, (mHalf - got) * mChannels);
            break;
        }
        fixed (float* data = mBuffer) Raylib.UpdateAudioStream(mStream, data, mHalf);
        mFed += mHalf;
    }

    private protected override void DevicePlay(double from)
    {
        Raylib.StopAudioStream(mStream);
        mStartFrame = (long)Math.Round(from * mRate);
        mDecoder.Seek(mStartFrame);
        mFed = 0;
        mSourceEnded = false;
        mKnownDevice = from;
        // Both halves filled before the device starts, so it never starts on an empty stream.
        Feed();
        Feed();
        mKnownDevice = Device;
        mParked = false;
        Raylib.PlayAudioStream(mStream);
    }

    private protected override void DevicePause() => Raylib.PauseAudioStream(mStream);
    private protected override void DeviceResume()
    {
        Raylib.ResumeAudioStream(mStream);
        mParked = false;
    }
    private protected override void DeviceStop() => Raylib.StopAudioStream(mStream);
    private protected override void DeviceVolume(float volume) => Raylib.SetAudioStreamVolume(mStream, volume);
    private protected override void DevicePitch(float pitch) => Raylib.SetAudioStreamPitch(mStream, pitch);
    private protected override void DeviceLoop(bool loop) { }

    private protected override void Unload()
    {
        if (!mLoaded) return;
        mLoaded = false;
        Raylib.UnloadAudioStream(mStream);
        mStream = default;
        mDecoder.Dispose();
    }
}
