using Dyvo.Platform.Audio;
using Raylib_cs;

namespace Dyvo.Platform.Raylib;

/// <summary>
/// Plays the software mix through Raylib's audio device: one float stereo stream, refilled from
/// <see cref="AudioMixerModule.Mix"/> whenever one of its buffers has drained. While the device runs it is the
/// mix's clock; without a device (no sound card) the module keeps mixing on the frame clock and nothing is heard.
/// </summary>
public sealed class RaylibAudioDevice : IDisposable
{
    private readonly Runtime _runtime;
    private readonly int _sampleRate;
    private readonly int _bufferFrames;
    private float[] _buffer = Array.Empty<float>();
    private AudioStream _stream;
    private bool _open;
    private bool _triedOpen;
    private readonly System.Diagnostics.Stopwatch _clock = new();
    private long _framesMixed;

    /// <param name="bufferFrames">Frames per stream buffer; two are queued, so latency is about twice this.</param>
    public RaylibAudioDevice(Runtime runtime, int sampleRate = 48_000, int bufferFrames = 2048)
    {
        _runtime = runtime;
        _sampleRate = Math.Clamp(sampleRate, 8_000, 192_000);
        _bufferFrames = Math.Clamp(bufferFrames, 256, 16_384);
    }

    /// <summary>True while sound reaches a device.</summary>
    public bool IsOpen => _open;

    /// <summary>Opens the device and the stream; logs once and returns false when there is no device.</summary>
    public bool Open()
    {
        if (_open) return true;
        if (_triedOpen) return false;
        _triedOpen = true;
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device could be opened; sound is mixed but not played.");
            return false;
        }
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(_bufferFrames);
        _stream = Raylib_cs.Raylib.LoadAudioStream((uint)_sampleRate, 32, 2);
        if (!Raylib_cs.Raylib.IsAudioStreamValid(_stream))
        {
            Raylib_cs.Raylib.CloseAudioDevice();
            Log.Warning("The audio stream could not be created; sound is mixed but not played.");
            return false;
        }
        _buffer = new float[_bufferFrames * 2];
        var module = AudioMixerModule.For(_runtime);
        module.ExternallyClocked = true;
        _open = true;
        _framesMixed = 0;
        _clock.Restart();
        // Queue both buffers before the stream starts, so it does not begin with a gap.
        Update();
        Raylib_cs.Raylib.PlayAudioStream(_stream);
        return true;
    }

    /// <summary>Refills the drained stream buffers; the desktop loop calls this once a frame.</summary>
    public unsafe void Update()
    {
        if (!_open) return;
        var module = AudioMixerModule.For(_runtime);
        // Two buffers at most: a stall longer than that is heard as a gap rather than made up for later. Nor does
        // the mix run ahead of the wall clock by more than the queue: a sink that drains without pacing (the ALSA
        // null device on build machines) would otherwise race every sound to its end.
        long allowed = (long)(_clock.Elapsed.TotalSeconds * _sampleRate) + 2L * _bufferFrames;
        _framesMixed = Math.Max(_framesMixed, allowed - 4L * _bufferFrames); // a stall is not made up for later
        for (int i = 0; i < 2 && _framesMixed + _bufferFrames <= allowed && Raylib_cs.Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            module.Mix(_buffer, _bufferFrames, _sampleRate);
            _framesMixed += _bufferFrames;
            fixed (float* p = _buffer) Raylib_cs.Raylib.UpdateAudioStream(_stream, p, _bufferFrames);
        }
    }

    /// <summary>Closes the stream and the device; the module goes back to the frame clock.</summary>
    public void Shutdown()
    {
        if (!_open) return;
        _open = false;
        Raylib_cs.Raylib.StopAudioStream(_stream);
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice();
        if (_runtime.FindModule<AudioMixerModule>() is { } module) module.ExternallyClocked = false;
    }

    public void Dispose() => Shutdown();
}
