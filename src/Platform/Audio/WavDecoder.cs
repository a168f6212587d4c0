/*
 * Turns the bytes of a WAVE file into an audio clip of interleaved float samples. TryDecode walks
 * the chunks until it meets the sample data, checks the format fields it gathered, then converts
 * frame by frame through ReadSample. It reports a refusal as a text and success as null, and
 * Decode turns that text into a warning and a null clip.
 */
using System.Buffers.Binary;

namespace Dyvo.Platform.Audio;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, plain or in the
/// extensible header. Damaged files are refused with a warning; a data chunk that claims more bytes than the file
/// holds (left by a writer that never finished) is read as far as it goes.
/// </summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioClip? Decode(string name, ReadOnlySpan<byte> bytes, string source)
    {
        string? problem = TryDecode(name, bytes, out var clip);
        if (problem is null) return clip;
        Log.Warning($"Could not load audio clip '{source}': {problem}.");
        return null;
    }

    private static string? TryDecode(string name, ReadOnlySpan<byte> b, out AudioClip? clip)
    {
        clip = null;
        // The length test comes first so that the slices after it stay in range. The RIFF size in
        // bytes 4 to 7 is not checked.
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            return "not a RIFF/WAVE file";

        int pos = 12;
        bool haveFormat = false;
        ushort format = 0, channels = 0, blockAlign = 0, bits = 0;
        uint rate = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int bodyStart = pos + 8;
            int available = b.Length - bodyStart;
            // The comparison is unsigned, so a huge size never becomes a negative int: 0xFFFFFFFF
            // with 1000 bytes left gives a body of 1000.
            int bodySize = size > (uint)available ? available : (int)size;
            var body = b.Slice(bodyStart, bodySize);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) return "format chunk is too short";
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == FormatExtensible)
                {
                    // The extensible header keeps its real format code in the first two bytes of
                    // the sub-format field at offset 24, hence at least 26 bytes.
                    if (body.Length < 26) return "extensible format chunk is too short";
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                haveData = true;
                // The walk ends here, so a format chunk placed after the data is not seen and the
                // file is refused.
                break;
            }
            // Chunks are padded to an even size.
            long next = (long)bodyStart + size + (size & 1);
            // The sum is a long because the declared size can exceed an int. An odd size of 3
            // advances by 4 past the header.
            if (next > b.Length) break;
            pos = (int)next;
        }
        if (!haveFormat) return "no format chunk";
        if (!haveData) return "no data chunk";
        if (channels < 1 || channels > AudioClip.MaxChannels) return $"{channels} channels are not supported";
        if (rate < AudioClip.MinFrequency || rate > AudioClip.MaxFrequency) return $"sample rate {rate} Hz is not supported";
        bool supported = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!supported) return $"sample format {format} with {bits} bits is not supported (PCM 8/16/24/32 or float 32/64)";
        int bytesPerSample = bits / 8;
        int frameBytes = bytesPerSample * channels;
        // Zero means the block size was left out, and packed frames are assumed. A larger one is
        // accepted as padding: 24-bit stereo needs 6 bytes, so with a block size of 8 the last 2
        // of each block are skipped.
        if (blockAlign != 0 && blockAlign < frameBytes) return $"block size {blockAlign} is too small for {channels} × {bits} bits";
        int stride = Math.Max(blockAlign, frameBytes);
        // Integer division drops an incomplete last frame: 1003 bytes at a stride of 4 give 250
        // frames.
        int frames = data.Length / stride;
        if (frames == 0) return "it holds no samples";

        var samples = new float[frames * channels];
        int k = 0;
        for (int f = 0; f < frames; f++)
        {
            var frame = data.Slice(f * stride, frameBytes);
            for (int c = 0; c < channels; c++)
                samples[k++] = AudioClip.Sanitize(ReadSample(frame.Slice(c * bytesPerSample, bytesPerSample), format, bits));
        }
        clip = AudioClip.FromDecoded(name, samples, frames, channels, (int)rate);
        return null;
    }

    /// <summary>
    /// Expects exactly one sample's bytes and a format and width already checked by TryDecode,
    /// since the last switch arm takes any other width as 32-bit. Integers are divided by half
    /// their range, so the lowest value maps to -1; floats are returned unscaled.
    /// </summary>
    private static float ReadSample(ReadOnlySpan<byte> s, ushort format, int bits)
    {
        if (format == FormatFloat)
            return bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s);
        // In the 24-bit case, shifting left then right by 8 copies the sign bit into the top byte:
        // FF FF FF becomes -1 rather than 16777215.
        return bits switch
        {
            8 => (s[0] - 128) / 128f, // 8-bit PCM is the one unsigned width
            16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
            24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
        };
    }
}
