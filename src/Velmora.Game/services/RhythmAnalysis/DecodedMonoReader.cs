/*
 * Adapts the engine's decoder, which may give several channels, to the mono contract of
 * MonoPcmReader: OpenDecoded wraps a decoder, Read averages its channels piece by piece, and
 * Dispose releases it.
 */
using Velmora.Engine.Audio.Codecs;

namespace Velmora.Game.Services;

/// <summary>FLAC or Ogg Vorbis bytes read through the engine's decoder (the one playback uses), mixed down to mono.</summary>
internal sealed class DecodedMonoReader : MonoPcmReader
{
    private readonly PcmDecoder mDecoder;
    private float[] mFrames = Array.Empty<float>();

    private DecodedMonoReader(PcmDecoder decoder) => mDecoder = decoder;

    public override int SampleRate => mDecoder.SampleRate;

    public override double Position => mDecoder.Position;

    public override int Read(float[] buffer, int offset, int count)
    {
        int channels = mDecoder.Channels;
        if (channels == 1) return mDecoder.Read(buffer, offset, count);
        // Scratch space for interleaved samples, kept between calls and only ever grown: 1024
        // stereo frames need 2048 floats.
        if (mFrames.Length < count * channels) mFrames = new float[count * channels];
        // Counts frames, not floats, so the result is also the number of mono samples written.
        int n = mDecoder.Read(mFrames, 0, count);
        float scale = 1f / channels;
        for (int i = 0; i < n; i++)
        {
            float sum = 0;
            int at = i * channels;
            for (int c = 0; c < channels; c++) sum += mFrames[at + c];
            // Stereo samples 0.5 and 0.25 give 0.375.
            buffer[offset + i] = sum * scale;
        }
        return n;
    }

    public override void Dispose()
    {
        mDecoder.Dispose();
        base.Dispose();
    }

    public static DecodedMonoReader? OpenDecoded(byte[] bytes, out string error)
    {
        var decoder = PcmDecoder.OpenCompressed(bytes, out error);
        // On null, the decoder's error text goes to the caller unchanged.
        return decoder == null ? null : new DecodedMonoReader(decoder);
    }
}
