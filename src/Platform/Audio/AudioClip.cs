namespace Dyvo.Platform.Audio;

/// <summary>
/// Sampled sound held in memory as interleaved float PCM (nominally -1..1). Clips are immutable in shape once
/// made (length, channels, rate); their samples may be rewritten with <see cref="SetData"/>.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public const int MaxChannels = 8;
    public const int MinFrequency = 1;
    public const int MaxFrequency = 384_000;

    private readonly float[] _data;

    private AudioClip(string name, float[] interleaved, int lengthSamples, int channels, int frequency)
    {
        Name = name;
        _data = interleaved;
        samples = lengthSamples;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; }
    public int channels { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }
    /// <summary>Duration in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The interleaved samples; the mixer reads them directly.</summary>
    internal float[] Data => _data;

    /// <summary>
    /// A silent clip of <paramref name="lengthSamples"/> frames, or filled by <paramref name="generator"/>, which is
    /// called with each interleaved sample index (frame × channels + channel). Null (with a warning) on bad arguments.
    /// </summary>
    public static AudioClip? Create(string name, int lengthSamples, int channels, int frequency, Func<int, float>? generator = null)
    {
        if (!Validate(name, lengthSamples, channels, frequency)) return null;
        var data = new float[lengthSamples * channels];
        if (generator is not null)
            for (int i = 0; i < data.Length; i++) data[i] = Sanitize(generator(i));
        return new AudioClip(name ?? "", data, lengthSamples, channels, frequency);
    }

    /// <summary>A clip holding a copy of <paramref name="interleaved"/>, which must hold lengthSamples × channels values.</summary>
    public static AudioClip? Create(string name, int lengthSamples, int channels, int frequency, float[] interleaved)
    {
        if (!Validate(name, lengthSamples, channels, frequency)) return null;
        if (interleaved is null || interleaved.Length < (long)lengthSamples * channels)
        {
            Log.Warning($"Audio clip '{name}' needs {(long)lengthSamples * channels} samples but was given {interleaved?.Length ?? 0}.");
            return null;
        }
        var data = new float[lengthSamples * channels];
        for (int i = 0; i < data.Length; i++) data[i] = Sanitize(interleaved[i]);
        return new AudioClip(name ?? "", data, lengthSamples, channels, frequency);
    }

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into <paramref name="data"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (data is null || offsetSamples < 0 || offsetSamples >= samples)
        {
            Log.Warning($"Audio clip '{Name}': GetData offset {offsetSamples} is outside 0..{samples - 1}.", this);
            return false;
        }
        int start = offsetSamples * channels;
        int count = Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, count);
        return true;
    }

    /// <summary>Overwrites interleaved samples from frame <paramref name="offsetSamples"/>; what does not fit is dropped.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (data is null || offsetSamples < 0 || offsetSamples >= samples)
        {
            Log.Warning($"Audio clip '{Name}': SetData offset {offsetSamples} is outside 0..{samples - 1}.", this);
            return false;
        }
        int start = offsetSamples * channels;
        int count = Math.Min(data.Length, _data.Length - start);
        for (int i = 0; i < count; i++) _data[start + i] = Sanitize(data[i]);
        return true;
    }

    /// <summary>Loads a clip from a file (WAV or Ogg Vorbis, told apart by content); null with a warning when it cannot be read.</summary>
    public static AudioClip? Load(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning("Could not load audio clip: no path given.");
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warning($"Could not load audio clip '{path}': {e.Message}");
            return null;
        }
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        bool ogg = OggDecoder.LooksLikeOgg(bytes) || System.IO.Path.GetExtension(path).Equals(".ogg", StringComparison.OrdinalIgnoreCase);
        return ogg ? OggDecoder.Decode(name, bytes, path) : WavDecoder.Decode(name, bytes, path);
    }

    /// <summary>Decodes a WAV file held in memory; null with a warning when it is malformed or unsupported.</summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> bytes) => WavDecoder.Decode(name, bytes, name);

    /// <summary>Decodes an Ogg Vorbis file held in memory; null with a warning when it is malformed or unsupported.</summary>
    public static AudioClip? FromOgg(string name, byte[] bytes) => OggDecoder.Decode(name, bytes ?? Array.Empty<byte>(), name);

    internal static AudioClip FromDecoded(string name, float[] data, int frames, int channels, int frequency) =>
        new(name, data, frames, channels, frequency);

    private static bool Validate(string name, int lengthSamples, int channels, int frequency)
    {
        string? problem =
            lengthSamples <= 0 ? $"length {lengthSamples} must be positive" :
            channels < 1 || channels > MaxChannels ? $"channel count {channels} must be 1..{MaxChannels}" :
            frequency < MinFrequency || frequency > MaxFrequency ? $"frequency {frequency} must be {MinFrequency}..{MaxFrequency} Hz" :
            (long)lengthSamples * channels > Array.MaxLength ? "it is too long" :
            null;
        if (problem is null) return true;
        Log.Warning($"Audio clip '{name}' was not created: {problem}.");
        return false;
    }

    // A single NaN would poison every filter it passes through for the rest of the run.
    internal static float Sanitize(float v) => float.IsFinite(v) ? v : 0f;
}
