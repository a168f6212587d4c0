/*
 * Filters interleaved left/right audio in place, a block at a time, as a low-pass or high-pass.
 * Design turns cutoff and Q into coefficients and must run before Process, since the initial
 * all-zero coefficients give silence. Process carries each channel's two delay values between
 * blocks, so calls must reach the stored struct, not a copy; Reset clears only those values.
 */
namespace Dyvo.Platform.Audio;

/// <summary>Second-order filter section (audio-cookbook low- and high-pass), transposed direct form II, stereo.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _zl1, _zl2, _zr1, _zr2;
    private float _cutoff, _q;
    private int _rate;
    private bool _highPass, _designed;

    public void Reset() { _zl1 = _zl2 = _zr1 = _zr2 = 0f; }

    public void Design(bool highPass, float cutoff, float q, int sampleRate)
    {
        // Unchanged settings skip the trigonometry. The delay values survive a redesign, so sound
        // continues through it.
        if (_designed && highPass == _highPass && cutoff == _cutoff && q == _q && sampleRate == _rate) return;
        _designed = true;
        _highPass = highPass; _cutoff = cutoff; _q = q; _rate = sampleRate;
        // Staying below half the sample rate keeps w0 under π and alpha positive, which stability
        // needs: at 48000 Hz the ceiling is 21600 Hz.
        float f = Mathx.Clamp(cutoff, 10f, 0.45f * sampleRate);
        float w0 = 2f * MathF.PI * f / sampleRate;
        float cos = MathF.Cos(w0), alpha = MathF.Sin(w0) / (2f * Mathx.Clamp(q, 0.1f, 10f));
        float a0 = 1f + alpha;
        if (highPass)
        {
            _b0 = (1f + cos) / 2f / a0; _b1 = -(1f + cos) / a0;
        }
        else
        {
            _b0 = (1f - cos) / 2f / a0; _b1 = (1f - cos) / a0;
        }
        _b2 = _b0;
        _a1 = -2f * cos / a0;
        _a2 = (1f - alpha) / a0;
    }

    public void Process(Span<float> stereo, int frames)
    {
        float b0 = _b0, b1 = _b1, b2 = _b2, a1 = _a1, a2 = _a2;
        float zl1 = _zl1, zl2 = _zl2, zr1 = _zr1, zr2 = _zr2;
        for (int i = 0, k = 0; i < frames; i++, k += 2)
        {
            float x = stereo[k];
            float y = b0 * x + zl1;
            zl1 = b1 * x - a1 * y + zl2;
            zl2 = b2 * x - a2 * y;
            stereo[k] = y;

            x = stereo[k + 1];
            y = b0 * x + zr1;
            zr1 = b1 * x - a1 * y + zr2;
            zr2 = b2 * x - a2 * y;
            stereo[k + 1] = y;
        }
        // Flush denormals after a decay to silence: they would slow every later block.
        _zl1 = Flush(zl1); _zl2 = Flush(zl2); _zr1 = Flush(zr1); _zr2 = Flush(zr2);
    }

    /// <summary>
    /// Non-finite state also becomes zero; otherwise one NaN would feed back into every later
    /// block.
    /// </summary>
    private static float Flush(float z) => MathF.Abs(z) < 1e-18f || !float.IsFinite(z) ? 0f : z;
}
