/*
 * Exercises audio clips made from raw samples, WAV data, Ogg Vorbis data and tone or noise
 * generators. Input that cannot become a clip must give null and a logged warning, never an
 * exception, so the failure tests check both. Sample data is interleaved, while clip lengths and
 * offsets count frames, meaning one value per channel. The nested Wav writer supplies the WAV
 * bytes, which tests either decode and compare with the source samples or damage at fixed header
 * offsets.
 */
using System.Buffers.Binary;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Audio;

public class AudioClipTests : RuntimeTest
{
    /// <summary>
    /// Each row spoils one argument and keeps the other two valid, so a failure points to the check
    /// that is missing.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 44100)]
    [InlineData(-10, 1, 44100)]
    [InlineData(100, 0, 44100)]
    [InlineData(100, 9, 44100)]
    [InlineData(100, 1, 0)]
    [InlineData(100, 1, 1_000_000)]
    public void Clips_with_impossible_shapes_are_not_made(int length, int channels, int frequency)
    {
        Assert.Null(AudioClip.Create("bad", length, channels, frequency));
        Assert.True(Logs.Contains("was not created", LogLevel.Warning));
    }

    [Fact]
    public void Clip_data_is_copied_sanitised_and_described()
    {
        // Three frames of two channels make six values. The NaN and the infinity must both come
        // back as 0.
        var source = new[] { 0.5f, float.NaN, -0.5f, float.PositiveInfinity, 0.25f, 0.75f };
        var clip = AudioClip.Create("c", 3, 2, 8000, source)!;
        // Changing the array after creation must not reach the clip, which proves that the clip
        // keeps its own copy.
        source[0] = 9f;
        var back = new float[6];
        Assert.True(clip.GetData(back, 0));
        Assert.Equal(new[] { 0.5f, 0f, -0.5f, 0f, 0.25f, 0.75f }, back);
        // Length is frames over frequency, 3 / 8000 s; counting all six interleaved values would
        // double it.
        Assert.Equal(3f / 8000f, clip.length);
        // Four frames of two channels need 8 values and only 7 are given, so no clip is made.
        Assert.Null(AudioClip.Create("short", 4, 2, 8000, new float[7]));
        // Offset 3 is just past the last frame (0 to 2), so there is nothing to read.
        Assert.False(clip.GetData(back, 3));
        // The offset is in frames: frame 2 begins at value 4, so two of the seven values fit and
        // five are lost, yet the call still succeeds.
        Assert.True(clip.SetData(new[] { 1f, 1f, 1f, 1f, 1f, 1f, 1f }, 2)); // what does not fit is dropped
        Assert.True(clip.GetData(back, 0));
        Assert.Equal(new[] { 0.5f, 0f, -0.5f, 0f, 1f, 1f }, back);
    }

    /// <summary>
    /// It must be public because a public test method takes it as a parameter. Extensible16 holds
    /// the same samples as Pcm16 behind the longer extensible header.
    /// </summary>
    public enum Encoding { Pcm8, Pcm16, Pcm24, Pcm32, Float32, Float64, Extensible16 }

    /// <summary>
    /// The tolerances follow the sample size: 1/64 is two steps of 8-bit audio and 1/16384 two
    /// steps of 16-bit audio, while 32-bit floats must come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(Encoding.Pcm8, 1, 1f / 64)]
    [InlineData(Encoding.Pcm16, 2, 1f / 16384)]
    [InlineData(Encoding.Pcm24, 1, 1e-6f)]
    [InlineData(Encoding.Pcm32, 2, 1e-6f)]
    [InlineData(Encoding.Float32, 2, 0f)]
    [InlineData(Encoding.Float64, 1, 1e-7f)]
    [InlineData(Encoding.Extensible16, 2, 1f / 16384)]
    public void Wav_files_decode_to_the_samples_they_hold(Encoding encoding, int channels, float tolerance)
    {
        // The sine runs on across the interleaved values, so the channels of a frame differ and
        // swapping them would show. The factor 0.9 keeps the peaks clear of clipping.
        var samples = Enumerable.Range(0, 200 * channels).Select(i => MathF.Sin(i * 0.1f) * 0.9f).ToArray();
        // The extra chunk makes the decoder walk the chunk list instead of expecting the samples
        // at a fixed offset.
        var bytes = Wav.Write(encoding, channels, 22050, samples, extraChunkBeforeData: true);
        var path = Path.Combine(DataDir, "engine_idle.wav");
        File.WriteAllBytes(path, bytes);

        var clip = AudioClip.Load(path)!;

        Assert.Equal("engine_idle", clip.Name);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(200, clip.samples);
        var back = new float[samples.Length];
        clip.GetData(back, 0);
        // The added 1e-7 leaves room for float rounding in the subtraction.
        for (int i = 0; i < samples.Length; i++) Assert.InRange(back[i] - samples[i], -tolerance - 1e-7f, tolerance + 1e-7f);
    }

    [Fact]
    public void A_wav_whose_data_chunk_overstates_its_size_is_read_as_far_as_it_goes()
    {
        var bytes = Wav.Write(Encoding.Pcm16, 1, 8000, new float[100], extraChunkBeforeData: false);
        // Byte 40 is the data chunk's size field: 12 bytes of RIFF header, 24 of format chunk and
        // 4 of chunk name come before it. The decoder must use the 200 bytes that are there.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), 0xFFFFFFFF);
        var clip = AudioClip.FromWav("stream", bytes)!;
        Assert.Equal(100, clip.samples);
    }

    /// <summary>
    /// The test data is looked up beside the built test assembly, so it has to be copied to the
    /// output directory.
    /// </summary>
    private static string Fixture(string file) => Path.Combine(AppContext.BaseDirectory, "Audio", "data", file);

    [Fact]
    public void An_ogg_clip_decodes_to_the_tone_it_was_encoded_from()
    {
        // Half a second of 440 Hz at 22,050 Hz, left at amplitude 0.5 and right at 0.25, through a lossy encoder.
        var clip = AudioClip.Load(Fixture("tone-440hz-stereo.ogg"))!;
        Assert.Equal("tone-440hz-stereo", clip.Name);
        Assert.Equal(2, clip.channels);
        Assert.Equal(22050, clip.frequency);
        // Half a second at 22,050 Hz is 11,025 frames; the margin of 64 allows for padding or
        // trimming by the encoder.
        Assert.InRange(clip.samples, 11025 - 64, 11025 + 64);

        var data = new float[clip.samples * 2];
        clip.GetData(data, 0);
        // Rising zero crossings of the left channel over the middle 0.4 s: 440 a second.
        int from = 2205, to = 2205 + 8820, crossings = 0;
        // The window starts at frame 2205, which is 0.1 s in, and spans 8820 frames, or 0.4 s,
        // keeping away from the clip's ends.
        float peakLeft = 0f, peakRight = 0f;
        for (int i = from; i < to; i++)
        {
            // Left samples sit at even indices and right ones at odd. Looking back one frame is
            // within range because the window does not start at 0.
            if (data[2 * (i - 1)] < 0f && data[2 * i] >= 0f) crossings++;
            peakLeft = MathF.Max(peakLeft, MathF.Abs(data[2 * i]));
            peakRight = MathF.Max(peakRight, MathF.Abs(data[2 * i + 1]));
        }
        // 440 Hz over 0.4 s gives 176 crossings; the range accepts about 174 to 178.
        Assert.InRange(crossings / 0.4f, 435f, 445f);
        Assert.InRange(peakLeft, 0.45f, 0.55f);
        Assert.InRange(peakRight, 0.22f, 0.28f);
    }

    [Theory]
    [InlineData(0, "not an Ogg file")]
    [InlineData(4, "not a readable Ogg Vorbis file")]
    [InlineData(300, "not a readable Ogg Vorbis file")]
    public void A_cut_or_foreign_ogg_file_gives_no_clip_and_says_why(int keep, string reason)
    {
        // Keeping 4 bytes leaves only the Ogg page marker, so the file is recognised as Ogg but
        // cannot be read; 300 bytes break off later in the stream.
        var bytes = File.ReadAllBytes(Fixture("tone-440hz-stereo.ogg"))[..keep];
        // A count of 0 marks the foreign file: the bytes are replaced by a WAV-like header, which
        // must fail the Ogg check itself.
        if (keep == 0) bytes = "RIFF0000WAVE"u8.ToArray();
        Assert.Null(AudioClip.FromOgg("cut", bytes));
        Assert.True(Logs.Contains(reason, LogLevel.Warning), string.Join("\n", Logs.Warnings));
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        // Each damaged file starts from its own clone of this valid one, so only one header field
        // is wrong at a time. The header takes 44 bytes and the ten samples 20.
        var good = Wav.Write(Encoding.Pcm16, 1, 8000, new float[10], extraChunkBeforeData: false);
        var adpcm = (byte[])good.Clone();
        // The fields patched here and below are the format tag at byte 20, channels at 22, sample
        // rate at 24 and bits per sample at 34. They stay at these offsets only while no chunk is
        // written before the format chunk.
        BinaryPrimitives.WriteUInt16LittleEndian(adpcm.AsSpan(20), 2);
        var noChannels = (byte[])good.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(noChannels.AsSpan(22), 0);
        var noRate = (byte[])good.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(noRate.AsSpan(24), 0);
        var odd12 = (byte[])good.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(odd12.AsSpan(34), 12);
        // The slices cut at chunk borders: 12 bytes end after the WAVE mark, 36 after the format
        // chunk, and 45 leave a single data byte, half of a 16-bit sample.
        return new TheoryData<string, byte[]>
        {
            { "not a RIFF/WAVE file", Array.Empty<byte>() },
            { "not a RIFF/WAVE file", "RIFF\0\0\0\0AVI "u8.ToArray() },
            { "no format chunk", good[..12].Concat("data"u8.ToArray()).Concat(new byte[4]).ToArray() },
            { "no data chunk", good[..36] },
            { "holds no samples", good[..45] },
            { "sample format 2", adpcm },
            { "0 channels", noChannels },
            { "sample rate 0", noRate },
            { "12 bits is not supported", odd12 },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_wav_files_give_no_clip_and_say_why(string reason, byte[] bytes)
    {
        Assert.Null(AudioClip.FromWav("broken", bytes));
        Assert.True(Logs.Contains(reason, LogLevel.Warning), string.Join("\n", Logs.Warnings));
    }

    [Theory]
    [InlineData("missing.wav", "Could not load audio clip")]
    [InlineData("music.ogg", "Could not load audio clip")]
    [InlineData("", "no path given")]
    public void Unreadable_files_give_no_clip_and_a_warning(string file, string message)
    {
        // The empty name is passed on as it is, because combining it with the directory would give
        // the directory's path and miss the check for no path.
        Assert.Null(AudioClip.Load(file.Length == 0 ? "" : Path.Combine(DataDir, file)));
        Assert.True(Logs.Contains(message, LogLevel.Warning));
    }

    [Theory]
    [InlineData("sine")]
    [InlineData("saw")]
    [InlineData("square")]
    public void Generated_waves_loop_seamlessly_at_about_the_asked_frequency(string wave)
    {
        // 97 Hz for 0.5 s is 48.5 cycles, chosen so that the generator has to round to whole
        // cycles for the loop to close.
        const int rate = 44100;
        AudioClip clip = wave switch
        {
            "sine" => AudioClips.Sine(wave, 97f, 0.5f, 0.8f, rate)!,
            "saw" => AudioClips.Saw(wave, 97f, 0.5f, 0.8f, rate)!,
            _ => AudioClips.Square(wave, 97f, 0.5f, 0.8f, rate)!,
        };
        var data = new float[clip.samples];
        clip.GetData(data, 0);
        Assert.Equal(0.8f, data.Max(MathF.Abs), 1);
        // The sample after the last one is the first: one period continues across the loop point.
        float step = MathF.Abs(data[1] - data[0]);
        // Only the sine is held to this limit; saw and square waves contain jumps of their own, so
        // the second condition lets them pass.
        Assert.True(MathF.Abs(data[0] - data[^1]) <= step * 1.5f + 1e-4f || wave != "sine");
        int rising = 0;
        for (int i = 1; i < data.Length; i++) if (data[i - 1] < 0f && data[i] >= 0f) rising++;
        // Counts a rise that falls exactly on the loop point, which the loop above cannot see.
        if (data[^1] < 0f && data[0] >= 0f) rising++;
        Assert.InRange(rising, 48, 49); // 97 Hz × 0.5 s, rounded to whole cycles
    }

    [Fact]
    public void Noise_is_repeatable_by_seed_and_smoothing_darkens_it()
    {
        var a = Samples(AudioClips.Noise("a", 0.2f, 0.5f, seed: 7)!);
        var b = Samples(AudioClips.Noise("b", 0.2f, 0.5f, seed: 7)!);
        var c = Samples(AudioClips.Noise("c", 0.2f, 0.5f, seed: 8)!);
        var dark = Samples(AudioClips.Noise("d", 0.2f, 0.5f, seed: 7, smoothing: 0.95f)!);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // The smoothed noise must still peak at 0.5. Otherwise the smaller steps checked next
        // could come from it being quieter and not from it being smoother.
        Assert.Equal(0.5f, dark.Max(MathF.Abs), 3);
        Assert.True(MeanStep(dark) < MeanStep(a) * 0.3f);

        static float[] Samples(AudioClip clip) { var d = new float[clip.samples]; clip.GetData(d, 0); return d; }
        // The average jump between neighbouring samples serves as a simple measure of
        // high-frequency content.
        static float MeanStep(float[] d) => Enumerable.Range(1, d.Length - 1).Average(i => MathF.Abs(d[i] - d[i - 1]));
    }

    /// <summary>
    /// One value in each row is impossible: a tone of 0 Hz, a tone that is too high, a length of
    /// zero and a length of NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(30000f, 1f)]
    [InlineData(100f, 0f)]
    [InlineData(100f, float.NaN)]
    public void Generators_refuse_tones_they_cannot_make(float hz, float seconds)
    {
        Assert.Null(AudioClips.Sine("bad", hz, seconds));
        Assert.NotEmpty(Logs.Warnings);
    }

    /// <summary>Writes WAV files the way common tools do, for the decoder to read back.</summary>
    private static class Wav
    {
        /// <summary>
        /// Writes the chunks in order, with 0 as the RIFF size until the total is known. The tag
        /// tells integer samples (1) from floating-point ones (3) and from the extensible header
        /// (0xFFFE), where the sub-format carries the real code.
        /// </summary>
        public static byte[] Write(Encoding encoding, int channels, int rate, float[] interleaved, bool extraChunkBeforeData)
        {
            (ushort tag, int bits) = encoding switch
            {
                Encoding.Pcm8 => ((ushort)1, 8),
                Encoding.Pcm16 => ((ushort)1, 16),
                Encoding.Pcm24 => ((ushort)1, 24),
                Encoding.Pcm32 => ((ushort)1, 32),
                Encoding.Float32 => ((ushort)3, 32),
                Encoding.Float64 => ((ushort)3, 64),
                _ => ((ushort)0xFFFE, 16),
            };
            using var ms = new MemoryStream();
            using var w = new BinaryWriter(ms);
            w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
            bool ext = tag == 0xFFFE;
            // The extensible format chunk has 40 bytes: the usual 16, a 2-byte extension size and
            // 22 bytes of extension.
            w.Write("fmt "u8); w.Write(ext ? 40 : 16);
            w.Write(tag); w.Write((ushort)channels); w.Write(rate);
            // Bytes per second, then bytes per frame: 16-bit stereo at 22,050 Hz gives 88,200 and
            // 4.
            w.Write(rate * channels * bits / 8); w.Write((ushort)(channels * bits / 8)); w.Write((ushort)bits);
            if (ext)
            {
                w.Write((ushort)22); w.Write((ushort)bits); w.Write(0);
                w.Write((ushort)1); w.Write(new byte[14]); // sub-format GUID starting with PCM
            }
            if (extraChunkBeforeData) { w.Write("LIST"u8); w.Write(3); w.Write("abc"u8); w.Write((byte)0); } // odd size, padded
            w.Write("data"u8); w.Write(interleaved.Length * bits / 8);
            foreach (float s in interleaved)
            {
                switch (encoding)
                {
                    // 8-bit WAV samples are unsigned with silence at 128, unlike the wider integer
                    // formats, which are signed.
                    case Encoding.Pcm8: w.Write((byte)Math.Clamp(MathF.Round(s * 128f) + 128, 0, 255)); break;
                    // Full scale would round to 32768, one more than a short can hold, so the
                    // value is clamped before the cast.
                    case Encoding.Pcm16 or Encoding.Extensible16: w.Write((short)Math.Clamp(MathF.Round(s * 32768f), -32768, 32767)); break;
                    case Encoding.Pcm24:
                        // There is no 24-bit type to write, so the value is scaled in an int and
                        // its low three bytes are written, lowest first.
                        int v24 = (int)Math.Clamp(Math.Round(s * 8388608.0), -8388608, 8388607);
                        w.Write((byte)v24); w.Write((byte)(v24 >> 8)); w.Write((byte)(v24 >> 16)); break;
                    case Encoding.Pcm32: w.Write((int)Math.Clamp(Math.Round(s * 2147483648.0), int.MinValue, int.MaxValue)); break;
                    case Encoding.Float32: w.Write(s); break;
                    default: w.Write((double)s); break;
                }
            }
            w.Flush();
            var bytes = ms.ToArray();
            // The RIFF size leaves out the first 8 bytes, the mark and the size field itself: a
            // 64-byte file stores 56.
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
            return bytes;
        }
    }
}
