/*
 * Decodes a native FLAC file held whole in memory into samples, as floats or as integers. Open
 * walks the metadata blocks for the stream info and builds the decoder; Read and ReadIntegers then
 * drain the current block and call NextFrame when it is empty. NextFrame scans for a sync code and
 * lets DecodeFrame check the header, decode one subframe per channel, verify the checksum and undo
 * the stereo coding. Seek moves the byte offset and decodes forward to the wanted sample. These
 * calls share the block buffers and position fields without a lock, so one decoder serves one
 * caller at a time.
 */
using System.Buffers.Binary;

namespace Velmora.Engine.Audio.Codecs;

/// <summary>
/// A FLAC stream (native, not in Ogg) decoded frame by frame: fixed and linear-prediction subframes, Rice residuals,
/// every stereo decorrelation, 4 to 24 bits (32-bit streams too, except stereo-decorrelated ones), 1 to 8 channels. A frame whose header or checksum is wrong is skipped and
/// the decoder finds the next one, so a damaged stretch drops out instead of ending the song.
/// </summary>
public sealed class FlacDecoder : PcmDecoder
{
    /// <summary>
    /// Largest block a frame header may declare here, and the size assumed when the stream info
    /// gives 0.
    /// </summary>
    private const int MaxBlock = 65535;

    private readonly byte[] mBytes;
    private readonly int mFirstFrame;
    private readonly int mStreamBits;
    private readonly int mChannels;
    private readonly int mSampleRate;
    private readonly long mTotal;
    private readonly int mMaxBlock;
    private readonly int mNominalBlock;  // the stream's block size when all frames but the last share it, else 0

    private int mAt;                 // byte offset of the next frame to look for
    private readonly int[][] mBlock;          // decoded samples of the current frame, per channel
    private int mBlockSize;          // samples in the current frame
    private int mBlockBits;          // bits per sample of the current frame
    private int mBlockAt;            // next sample of the current frame to hand out
    private long mFrame;             // frame position of the next sample handed out
    private long mDecodedFirst;      // first sample of the frame decoded last, as its header numbers it
    private bool mVariable;          // the stream numbers samples, not frames

    private FlacDecoder(byte[] bytes, int firstFrame, int sampleRate, int channels, int bits, long total, int maxBlock, int minBlock)
    {
        // Equal minimum and maximum mean a fixed block size. When the stream info gave 0 for both,
        // Open passes MaxBlock as the maximum, so the two differ and the size counts as unknown.
        mNominalBlock = minBlock == maxBlock ? maxBlock : 0;
        mBytes = bytes;
        mFirstFrame = firstFrame;
        mAt = firstFrame;
        mSampleRate = sampleRate;
        mChannels = channels;
        mStreamBits = bits;
        mTotal = total;
        // This just sizes the first buffers; DecodeFrame replaces them when a frame header
        // declares a larger block.
        mMaxBlock = Math.Clamp(maxBlock, 16, MaxBlock);
        mBlock = new int[channels][];
        for (int c = 0; c < channels; c++) mBlock[c] = new int[mMaxBlock];
    }

    public override int SampleRate => mSampleRate;
    public override int Channels => mChannels;
    /// <summary>
    /// A total of 0 in the stream info means the length is unknown, reported as -1.
    /// </summary>
    public override long TotalFrames => mTotal > 0 ? mTotal : -1;
    public override long FramePosition => mFrame;
    /// <summary>
    /// Progress in bytes, so it works when the total is unknown. The offset already stands behind
    /// the decoded block, so this runs up to one frame ahead of the samples handed out.
    /// </summary>
    public override double Position => mBytes.Length <= mFirstFrame ? 1 : Math.Clamp((double)(mAt - mFirstFrame) / (mBytes.Length - mFirstFrame), 0, 1);
    /// <summary>Bits per sample of the stream.</summary>
    public int BitsPerSample => mStreamBits;

    /// <summary>A decoder of FLAC bytes (after any ID3v2 tag), or null with the reason when the stream info is not usable.</summary>
    public static FlacDecoder? Open(byte[] bytes, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int at = Id3v2End(bytes);
        // Room for the marker (4), one block header (4) and the 34 bytes of stream info.
        if (bytes.Length < at + 4 + 4 + 34 || !bytes.AsSpan(at).StartsWith("fLaC"u8))
        {
            error = "not a FLAC stream";
            return null;
        }
        at += 4;
        bool last = false, haveInfo = false;
        int rate = 0, channels = 0, bits = 0, maxBlock = 0, minBlock = 0;
        long total = 0;
        while (!last)
        {
            if (at + 4 > bytes.Length) { error = "the metadata runs past the end of the file"; return null; }
            last = (bytes[at] & 0x80) != 0;
            int type = bytes[at] & 0x7F;
            int length = bytes[at + 1] << 16 | bytes[at + 2] << 8 | bytes[at + 3];
            int body = at + 4;
            // The sum is taken as a long, so a large length cannot wrap around and pass the check.
            if (body + (long)length > bytes.Length) { error = "a metadata block runs past the end of the file"; return null; }
            if (type == 0)
            {
                if (length < 34) { error = "short stream info"; return null; }
                var s = bytes.AsSpan(body, 34);
                minBlock = BinaryPrimitives.ReadUInt16BigEndian(s);
                maxBlock = BinaryPrimitives.ReadUInt16BigEndian(s[2..]);
                // These 64 bits pack four fields: 20 for the rate, 3 for channels less one, 5 for
                // bits less one and 36 for the total samples. CD audio thus stores 1 for two
                // channels and 15 for 16 bits.
                ulong packed = BinaryPrimitives.ReadUInt64BigEndian(s[10..]);
                rate = (int)(packed >> 44);
                channels = (int)((packed >> 41) & 7) + 1;
                bits = (int)((packed >> 36) & 31) + 1;
                total = (long)(packed & 0xF_FFFF_FFFF);
                haveInfo = true;
            }
            else if (type == 127) { error = "an invalid metadata block"; return null; }
            // Leaves the offset behind the block; after the last one it marks where the audio
            // frames begin.
            at = body + length;
        }
        if (!haveInfo) { error = "no stream info"; return null; }
        if (rate is < 1 or > 655350 || bits < 4) { error = $"unusable stream info ({rate} Hz, {bits} bits)"; return null; }
        error = "";
        return new FlacDecoder(bytes, at, rate, channels, bits, total, maxBlock == 0 ? MaxBlock : maxBlock, minBlock);
    }

    public override int Read(float[] interleaved, int offset, int frames)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        int done = 0;
        while (done < frames)
        {
            // A short count is returned only when no further good frame exists.
            if (mBlockAt >= mBlockSize && !NextFrame()) break;
            int n = Math.Min(frames - done, mBlockSize - mBlockAt);
            // Full scale depends on the frame's own bit depth, so it is worked out per block: at
            // 16 bits the divisor is 32768, and -32768 becomes -1.
            float scale = 1f / (1L << (mBlockBits - 1));
            int o = offset + done * mChannels;
            for (int i = 0; i < n; i++)
                for (int c = 0; c < mChannels; c++)
                    interleaved[o++] = mBlock[c][mBlockAt + i] * scale;
            mBlockAt += n;
            done += n;
        }
        mFrame += done;
        return done;
    }

    /// <summary>Fills up to <paramref name="frames"/> interleaved frames from <paramref name="offset"/> as the integers the stream holds; 0 at the end.</summary>
    public int ReadIntegers(int[] interleaved, int offset, int frames)
    {
        // Shares the block and position with Read, so the two can be mixed and carry on from each
        // other. The integers keep the bit depth of their frame and are not scaled.
        int done = 0;
        while (done < frames)
        {
            if (mBlockAt >= mBlockSize && !NextFrame()) break;
            int n = Math.Min(frames - done, mBlockSize - mBlockAt);
            int o = offset + done * mChannels;
            for (int i = 0; i < n; i++)
                for (int c = 0; c < mChannels; c++)
                    interleaved[o++] = mBlock[c][mBlockAt + i];
            mBlockAt += n;
            done += n;
        }
        mFrame += done;
        return done;
    }

    public override bool Seek(long frame)
    {
        frame = Math.Max(0, frame);
        // Headers tell where a frame starts only when its number means something: sample numbers, or frame numbers
        // of equal blocks. Otherwise the walk counts from the first frame.
        bool numbered = mNominalBlock > 0 || mVariable;
        // mVariable is learned from a frame header, so a variable-block stream in which none has
        // been read yet is walked from its first frame, where counting is valid.
        mAt = frame == 0 || !numbered ? mFirstFrame : FrameBefore(frame);
        // Empties the current block, so samples from before the seek are not handed out.
        mBlockSize = 0;
        mBlockAt = 0;
        long counted = 0;
        while (NextFrame())
        {
            long first = numbered ? mDecodedFirst : counted;
            counted += mBlockSize;
            // The first block that ends beyond the target holds it: for sample 5000 in a block of
            // 4096 starting at 4096, the offset is 904.
            if (first + mBlockSize > frame)
            {
                // If a damaged stretch swallowed the target, the next good frame starts after it;
                // the clamp then gives 0 and playback resumes at that frame's start.
                mBlockAt = (int)Math.Clamp(frame - first, 0, mBlockSize);
                mFrame = first + mBlockAt;
                return true;
            }
        }
        // The target lies past the last frame. The seek still reports success, and the next read
        // returns 0.
        mFrame = numbered ? Math.Max(frame, 0) : counted;
        return true;
    }

    // The offset of a frame that starts at or before the wanted sample, found by halving the bytes: frame headers
    // carry their frame or sample number, so no frame in between needs decoding.
    private int FrameBefore(long wanted)
    {
        // best holds the latest header found whose first sample is not past the target, and starts
        // as the first frame, so the result can be used even when the search finds nothing.
        int lo = mFirstFrame, hi = mBytes.Length, best = mFirstFrame;
        // Below 16 KB the halving stops, and Seek decodes the few frames left.
        while (hi - lo > 16 * 1024)
        {
            int mid = lo + (hi - lo) / 2;
            int at = NextHeader(mid, Math.Min(hi, mid + 256 * 1024), out var h);
            // Finding no header within 256 KB counts as too far, which moves the search to earlier
            // bytes, where the frame is still at or before the target.
            if (at < 0 || h.First > wanted) hi = mid;
            else
            {
                best = at;
                lo = at + 1;
            }
        }
        return best;
    }

    private int NextHeader(int from, int limit, out Header header)
    {
        // The test for 0xFF is a cheap filter before the full header parse. The limit bounds where
        // a header may start, not where it ends.
        for (int at = from; at + 4 <= limit; at++)
            if (mBytes[at] == 0xFF && TryHeader(at, out header)) return at;
        header = default;
        return -1;
    }

    // Finds and decodes the next good frame; false at the end of the bytes.
    private bool NextFrame()
    {
        // The size stays 0 until DecodeFrame accepts a frame, so samples left in the buffers by a
        // failed attempt are not handed out.
        mBlockSize = 0;
        mBlockAt = 0;
        while (mAt + 2 <= mBytes.Length)
        {
            // A frame starts with FF F8 or FF F9; the lowest bit of the second byte tells fixed
            // from variable block size and is masked out.
            if (mBytes[mAt] != 0xFF || (mBytes[mAt + 1] & 0xFE) != 0xF8)
            {
                mAt++;
                continue;
            }
            int end;
            try { end = DecodeFrame(mAt); }
            catch (InvalidDataException) { end = -1; }
            if (end > 0)
            {
                mAt = end;
                return true;
            }
            // After a failed frame the search moves on by one byte, not by a frame length, because
            // the sync pattern may have been chance data with the real frame close behind.
            mAt++;
        }
        // Puts Position at 1 and makes later calls return at once.
        mAt = mBytes.Length;
        return false;
    }

    /// <summary>What a frame header says; <see cref="First"/> is its first sample, from the frame or sample number.</summary>
    private readonly record struct Header(int BlockSize, int Bits, int Assignment, long First, int End);

    // Reads and checks (CRC-8) the frame header at this offset; false when there is none.
    private bool TryHeader(int start, out Header header)
    {
        header = default;
        if (start + 4 > mBytes.Length || mBytes[start] != 0xFF || (mBytes[start + 1] & 0xFE) != 0xF8) return false;
        try
        {
            var r = new BitReader(mBytes, start);
            // Passes over the sync code and the reserved bit; the next bit says whether the frame
            // numbers samples or blocks.
            r.Skip(15);
            bool variable = r.Read(1) == 1;
            int sizeCode = (int)r.Read(4);
            int rateCode = (int)r.Read(4);
            int assignment = (int)r.Read(4);
            int bitsCode = (int)r.Read(3);
            if (r.Read(1) != 0) return false;
            // The frame or sample number, UTF-8 style: its length is in the first byte.
            uint lead = r.Read(8);
            // The leading one bits of the first byte give the number of bytes that follow. 0x80 to
            // 0xBF are continuation bytes and cannot come first, hence -1.
            int extra = lead < 0x80 ? 0 : lead >= 0xFE ? 6 : lead >= 0xFC ? 5 : lead >= 0xF8 ? 4 : lead >= 0xF0 ? 3 : lead >= 0xE0 ? 2 : lead >= 0xC0 ? 1 : -1;
            if (extra < 0) return false;
            // Keeps the payload bits of the first byte: for C4 80, one byte follows, the mask is
            // 0x1F, and the number is 4 * 64 + 0 = 256.
            long number = extra == 0 ? lead : lead & (0x3Fu >> extra);
            for (int i = 0; i < extra; i++)
            {
                uint b = r.Read(8);
                if ((b & 0xC0) != 0x80) return false;
                number = (number << 6) | (b & 0x3F);
            }
            // Codes 6 and 7 read their size from extra bytes that lie after the number and before
            // those of the sample rate, so this must run before the switch on rateCode. Code 12
            // gives 256 << 4 = 4096.
            int blockSize = sizeCode switch
            {
                0 => -1,
                1 => 192,
                >= 2 and <= 5 => 576 << (sizeCode - 2),
                6 => (int)r.Read(8) + 1,
                7 => (int)r.Read(16) + 1,
                _ => 256 << (sizeCode - 8),
            };
            if (blockSize < 1 || blockSize > MaxBlock) return false;
            // The rate itself is not used, but its extra bytes must be passed over to reach the
            // checksum.
            switch (rateCode)
            {
                case 12: r.Skip(8); break;
                case 13: case 14: r.Skip(16); break;
                case 15: return false;
            }
            int bits = bitsCode switch { 0 => mStreamBits, 1 => 8, 2 => 12, 4 => 16, 5 => 20, 6 => 24, 7 => 32, _ => -1 };
            if (bits < 4 || bits > 32) return false;
            int headerEnd = r.BytePosition;
            // The checksum byte follows the header and covers the bytes before it, sync code
            // included.
            if (headerEnd >= mBytes.Length || Crc8(mBytes.AsSpan(start, headerEnd - start)) != mBytes[headerEnd]) return false;
            // A fixed-size stream numbers its frames; every frame but the last has the stream's block size.
            if (variable) mVariable = true;
            // Multiplying by the stream's block size and not the frame's own keeps a short last
            // frame in place: frame 10 of a 4096 stream starts at 40960 whatever its length.
            long first = variable ? number : number * (mNominalBlock > 0 ? mNominalBlock : blockSize);
            header = new Header(blockSize, bits, assignment, first, headerEnd + 1);
            return true;
        }
        catch (InvalidDataException) { return false; }
    }

    // Decodes the frame at this offset into mBlock; the offset after it, or −1 when it is not a good frame.
    private int DecodeFrame(int start)
    {
        if (!TryHeader(start, out var h)) return -1;
        int blockSize = h.BlockSize, bits = h.Bits, assignment = h.Assignment;
        var r = new BitReader(mBytes, h.End);

        // Assignments 0 to 7 are independent channels, one more than the code; 8 to 10 are the
        // stereo forms; higher ones are rejected. A count that differs from the stream's would not
        // fit the buffers.
        int channels = assignment < 8 ? assignment + 1 : assignment <= 10 ? 2 : -1;
        if (channels != mChannels) return -1;
        if (blockSize > mBlock[0].Length)
            for (int c = 0; c < mChannels; c++) mBlock[c] = new int[blockSize];

        for (int c = 0; c < channels; c++)
        {
            // The side channel is a difference of two samples and needs one bit more: two 16-bit
            // values can differ by 65535, which takes 17 signed bits.
            bool side = (assignment == 8 && c == 1) || (assignment == 9 && c == 0) || (assignment == 10 && c == 1);
            Subframe(ref r, mBlock[c], blockSize, bits + (side ? 1 : 0));
        }
        r.AlignToByte();
        int crcAt = r.BytePosition;
        if (crcAt + 2 > mBytes.Length) return -1;
        // The checksum spans the frame from its sync code through the padding bits. The block's
        // fields are set only after it matches.
        if (Crc16(mBytes.AsSpan(start, crcAt - start)) != BinaryPrimitives.ReadUInt16BigEndian(mBytes.AsSpan(crcAt))) return -1;

        Decorrelate(assignment, blockSize);
        mDecodedFirst = h.First;
        mBlockSize = blockSize;
        mBlockBits = bits;
        return crcAt + 2;
    }

    private void Decorrelate(int assignment, int n)
    {
        if (assignment < 8) return;
        int[] a = mBlock[0], b = mBlock[1];
        switch (assignment)
        {
            case 8: // left, side
                // Side is left minus right, so right is left minus side.
                for (int i = 0; i < n; i++) b[i] = a[i] - b[i];
                break;
            case 9: // side, right
                for (int i = 0; i < n; i++) a[i] += b[i];
                break;
            case 10: // mid, side
                for (int i = 0; i < n; i++)
                {
                    long side = b[i];
                    // Halving the sum lost its lowest bit, but sum and difference have the same
                    // parity, so side restores it. For left 5 and right 2, mid is 3 and side 3:
                    // the sum becomes 7, then (7 + 3) / 2 = 5 and (7 - 3) / 2 = 2.
                    long mid = ((long)a[i] << 1) | (side & 1);
                    a[i] = (int)((mid + side) >> 1);
                    b[i] = (int)((mid - side) >> 1);
                }
                break;
        }
    }

    private void Subframe(ref BitReader r, int[] output, int n, int bits)
    {
        if (r.Read(1) != 0) throw new InvalidDataException("subframe padding is set");
        int type = (int)r.Read(6);
        int wasted = 0;
        // The flag announces low bits that are zero throughout the subframe; their number is in
        // unary, so 1 is the least. With 3 wasted at 16 bits, samples are coded in 13.
        if (r.Read(1) == 1)
        {
            wasted = 1;
            while (r.Read(1) == 0) wasted++;
        }
        bits -= wasted;
        // 33 bits occur when a 32-bit stream has a side channel.
        if (bits < 1 || bits > 33) throw new InvalidDataException("subframe bit depth out of range");
        if (type == 0)
        {
            int v = (int)r.ReadSigned(bits);
            Array.Fill(output, v, 0, n);
        }
        else if (type == 1)
        {
            for (int i = 0; i < n; i++) output[i] = (int)r.ReadSigned(bits);
        }
        else if (type is >= 8 and <= 12)
        {
            // Types 8 to 12 are the fixed predictors of order 0 to 4. The first samples, as many
            // as the order, are stored plainly because they have no predecessors to predict from.
            int order = type - 8;
            if (order > n) throw new InvalidDataException("predictor order longer than the block");
            for (int i = 0; i < order; i++) output[i] = (int)r.ReadSigned(bits);
            Residual(ref r, output, n, order);
            Fixed(output, n, order);
        }
        else if (type >= 32)
        {
            // Types 32 to 63 stand for orders 1 to 32, which is why 32 coefficients suffice below.
            int order = type - 31;
            if (order > n) throw new InvalidDataException("predictor order longer than the block");
            for (int i = 0; i < order; i++) output[i] = (int)r.ReadSigned(bits);
            int precision = (int)r.Read(4) + 1;
            if (precision == 16) throw new InvalidDataException("invalid coefficient precision");
            int shift = (int)r.ReadSigned(5);
            if (shift < 0) throw new InvalidDataException("negative prediction shift");
            Span<int> coefficients = stackalloc int[32];
            for (int i = 0; i < order; i++) coefficients[i] = (int)r.ReadSigned(precision);
            // The residual goes into the output after the plain samples, and the predictor then
            // turns it into samples in place.
            Residual(ref r, output, n, order);
            Lpc(output, n, coefficients[..order], shift);
        }
        else throw new InvalidDataException($"reserved subframe type {type}");
        // Must come last, since prediction works on the shortened values.
        if (wasted > 0)
            for (int i = 0; i < n; i++) output[i] <<= wasted;
    }

    // Reads the residual into output[order..n].
    private static void Residual(ref BitReader r, int[] output, int n, int order)
    {
        int method = (int)r.Read(2);
        if (method > 1) throw new InvalidDataException("reserved residual coding");
        int paramBits = method == 0 ? 4 : 5;
        int escape = method == 0 ? 15 : 31;
        int partitionOrder = (int)r.Read(4);
        int partitions = 1 << partitionOrder;
        // Partitions must divide the block evenly, and the first must have room for the plain
        // samples. This makes the counts below add up to n - order, so the writes stay within the
        // block.
        if ((n & (partitions - 1)) != 0 || (n >> partitionOrder) < order) throw new InvalidDataException("residual partitions do not fit the block");
        int per = n >> partitionOrder;
        int at = order;
        for (int p = 0; p < partitions; p++)
        {
            // The plain samples take their places from the first partition: 4096 samples in 8
            // partitions at order 2 give 510, then 512 for the others.
            int count = p == 0 ? per - order : per;
            int k = (int)r.Read(paramBits);
            if (k == escape)
            {
                // The escape parameter replaces Rice coding with plain signed values of a stated
                // width; width 0 means the partition is all zeros.
                int raw = (int)r.Read(5);
                for (int i = 0; i < count; i++) output[at++] = raw == 0 ? 0 : (int)r.ReadSigned(raw);
            }
            else
            {
                for (int i = 0; i < count; i++)
                {
                    uint q = r.ReadUnary();
                    // The unary quotient and k low bits form one unsigned number whose lowest bit
                    // is the sign. With k = 2, quotient 1 and low bits 11, v is 7 and the value
                    // -4; v = 6 gives 3.
                    ulong v = ((ulong)q << k) | (k == 0 ? 0u : r.Read(k));
                    output[at++] = (int)((long)(v >> 1) ^ -(long)(v & 1));
                }
            }
        }
    }

    private static void Fixed(int[] s, int n, int order)
    {
        // Runs from left to right in place: s[i] still holds the residual while those before it
        // are finished samples. Order 2 after 10 and 13 with residual 1 gives 26 - 10 + 1 = 17.
        // Order 0 has no case because its residuals are the samples.
        switch (order)
        {
            case 1: for (int i = 1; i < n; i++) s[i] += s[i - 1]; break;
            case 2: for (int i = 2; i < n; i++) s[i] += (int)(2L * s[i - 1] - s[i - 2]); break;
            case 3: for (int i = 3; i < n; i++) s[i] += (int)(3L * s[i - 1] - 3L * s[i - 2] + s[i - 3]); break;
            case 4: for (int i = 4; i < n; i++) s[i] += (int)(4L * s[i - 1] - 6L * s[i - 2] + 4L * s[i - 3] - s[i - 4]); break;
        }
    }

    private static void Lpc(int[] s, int n, ReadOnlySpan<int> c, int shift)
    {
        int order = c.Length;
        for (int i = order; i < n; i++)
        {
            long sum = 0;
            // The first coefficient belongs to the sample just before. With coefficients 3 and -1,
            // preceding samples 8 then 10 and shift 1, the prediction is (30 - 8) >> 1 = 11. The
            // sum is a long because the products outgrow 32 bits.
            for (int j = 0; j < order; j++) sum += (long)c[j] * s[i - 1 - j];
            s[i] += (int)(sum >> shift);
        }
    }

    private static byte Crc8(ReadOnlySpan<byte> data)
    {
        int crc = 0;
        foreach (byte b in data)
        {
            crc ^= b;
            // Highest bit first with polynomial 0x07, starting from 0. Headers are a few bytes, so
            // no table is used.
            for (int i = 0; i < 8; i++) crc = (crc & 0x80) != 0 ? ((crc << 1) ^ 0x07) & 0xFF : (crc << 1) & 0xFF;
        }
        return (byte)crc;
    }

    private static readonly ushort[] sCrc16 = MakeCrc16();

    private static ushort[] MakeCrc16()
    {
        var table = new ushort[256];
        for (int i = 0; i < 256; i++)
        {
            int crc = i << 8;
            // Bits pushed above the 16th are left in place, since the test looks at 0x8000 alone
            // and the cast cuts the rest off.
            for (int j = 0; j < 8; j++) crc = (crc & 0x8000) != 0 ? (crc << 1) ^ 0x8005 : crc << 1;
            table[i] = (ushort)crc;
        }
        return table;
    }

    private static ushort Crc16(ReadOnlySpan<byte> data)
    {
        ushort crc = 0;
        // The table entry for the outgoing high byte combined with the new byte stands for eight
        // single-bit steps.
        foreach (byte b in data) crc = (ushort)((crc << 8) ^ sCrc16[(crc >> 8) ^ b]);
        return crc;
    }

    /// <summary>Big-endian bits of a byte array; reading past the end is a damaged frame.</summary>
    private struct BitReader(byte[] bytes, int start)
    {
        private int mByte = start;
        /// <summary>
        /// The lowest mCached bits are the unread ones; bits above them are already used and must
        /// be masked off. Being a struct, the reader has to be passed by ref, or the callee would
        /// advance a copy.
        /// </summary>
        private ulong mCache;
        private int mCached;

        /// <summary>
        /// Takes back whole bytes that were loaded but not read. A partly read byte counts as used,
        /// so after AlignToByte this is the next unread byte.
        /// </summary>
        public int BytePosition => mByte - mCached / 8;

        private void Fill(int need)
        {
            // Callers need at most 32 bits and loading is by bytes, so no more than 39 are cached,
            // well within the 64.
            while (mCached < need)
            {
                if (mByte >= bytes.Length) throw new InvalidDataException("the frame runs past the end of the file");
                mCache = (mCache << 8) | bytes[mByte++];
                mCached += 8;
            }
        }

        public uint Read(int count)
        {
            if (count == 0) return 0;
            Fill(count);
            mCached -= count;
            return (uint)((mCache >> mCached) & ((1UL << count) - 1));
        }

        public long ReadSigned(int count)
        {
            if (count > 32)
            {
                // The high part carries the sign: for 33 bits it is a single bit, read as 0 or -1,
                // with 32 plain bits below it.
                long high = ReadSigned(count - 32);
                return (high << 32) | Read(32);
            }
            uint v = Read(count);
            int unused = 64 - count;
            // The value's top bit is moved to bit 63, and the arithmetic shift back copies the
            // sign down: four bits 1111 give -1.
            return ((long)v << unused) >> unused;
        }

        public void Skip(int count)
        {
            // Read takes at most 32 bits at a time.
            while (count > 32) { Read(32); count -= 32; }
            Read(count);
        }

        public uint ReadUnary()
        {
            uint q = 0;
            while (true)
            {
                if (mCached == 0) Fill(8);
                ulong window = mCache & ((1UL << mCached) - 1);
                // No one bit among the cached ones: they all count as zeros and more are loaded.
                // The limit stops a long run of zeros in damaged data.
                if (window == 0)
                {
                    q += (uint)mCached;
                    mCached = 0;
                    if (q > 1u << 30) throw new InvalidDataException("runaway residual");
                    continue;
                }
                int top = 63 - System.Numerics.BitOperations.LeadingZeroCount(window);
                // With eight bits 00010110 cached, the highest one is at bit 4, so three zeros are
                // counted, the one is used up and the four bits below it stay cached.
                q += (uint)(mCached - 1 - top);
                mCached = top;
                return q;
            }
        }

        public void AlignToByte() => mCached -= mCached % 8;
    }
}
