namespace Dyvo.Platform.Audio;

/// <summary>Decodes Ogg Vorbis files with NVorbis into float clips; bad data gives a warning, never a throw.</summary>
internal static class OggDecoder
{
    /// <summary>Longest clip decoded whole, frames (ten minutes at 48 kHz): longer files are refused rather than filling memory.</summary>
    private const long MaxFrames = 48000L * 600;

    public static bool LooksLikeOgg(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    public static AudioClip? Decode(string name, byte[] bytes, string source)
    {
        string? problem;
        AudioClip? clip = null;
        try
        {
            problem = TryDecode(name, bytes, out clip);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or InvalidOperationException
                                      or NotSupportedException or IndexOutOfRangeException or OverflowException)
        {
            problem = $"not a readable Ogg Vorbis file ({e.Message})";
        }
        if (problem is null) return clip;
        Log.Warning($"Could not load audio clip '{source}': {problem}.");
        return null;
    }

    private static string? TryDecode(string name, byte[] bytes, out AudioClip? clip)
    {
        clip = null;
        if (!LooksLikeOgg(bytes)) return "not an Ogg file";
        using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        int channels = reader.Channels, rate = reader.SampleRate;
        if (channels < 1 || channels > AudioClip.MaxChannels) return $"{channels} channels is not supported";
        long total = reader.TotalSamples;
        if (total > MaxFrames) return $"it is longer than {MaxFrames / 48000 / 60} minutes";
        // The stated length can be missing or wrong in a cut file: read until the stream ends.
        var samples = new List<float>(total > 0 ? (int)(total * channels) : 1 << 16);
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i < read; i++) samples.Add(AudioClip.Sanitize(buffer[i]));
            if (samples.Count / channels > MaxFrames) return $"it is longer than {MaxFrames / 48000 / 60} minutes";
        }
        int frames = samples.Count / channels;
        if (frames == 0) return "it holds no samples";
        clip = AudioClip.FromDecoded(name, samples.GetRange(0, frames * channels).ToArray(), frames, channels, rate);
        return null;
    }
}
