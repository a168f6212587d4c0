using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace Dyvo.Apps.FeatureLab;

/// <summary>
/// Slides a pill switch's knob between its off and on ends and blends the knob and track colours, over an eighth of
/// a second of real time, so a switch flipped in photo mode or slow motion still moves.
/// </summary>
public sealed class DYVO_FeatureLabPillVisual : Component
{
    public static readonly Color KnobOff = new(0.62f, 0.64f, 0.7f, 1f);
    public static readonly Color TrackOff = new(1f, 1f, 1f, 0.12f);
    public static readonly Color TrackOn = new(1f, 0.478f, 0f, 0.35f);

    private const float BlendRate = 8f;      // share of the way per second of real time
    private const float KnobOffX = -43f;     // units from the right edge, off
    private const float KnobTravel = 30f;    // units from off to on

    [NotAuthored] private Toggle? _toggle;
    [NotAuthored] private Image? _track, _knob;
    // Below 0 until the first frame after enabling, which jumps to the state instead of animating.
    [NotAuthored] private float _blend = -1f;

    public float Blend => _blend;

    public void Bind(Toggle targetToggle, Image trackImage, Image knobImage)
    {
        _toggle = targetToggle;
        _track = trackImage;
        _knob = knobImage;
        _blend = -1f;
    }

    protected override void OnEnabled() => _blend = -1f;

    protected override void OnLateFrame()
    {
        if (_toggle is null || _track is null || _knob is null) return;
        float target = _toggle.isOn ? 1f : 0f;
        if (_blend < 0f) _blend = target;
        else if (_blend != target)
        {
            float step = BlendRate * Time.UnscaledDeltaTime;
            _blend = target > _blend ? MathF.Min(target, _blend + step) : MathF.Max(target, _blend - step);
        }
        float b = Math.Clamp(_blend, 0f, 1f);
        float s = b * b * (3f - 2f * b);
        var knobRect = _knob.rectTransform;
        var at = knobRect.anchoredPosition;
        if (at.X != s * KnobTravel + KnobOffX) knobRect.anchoredPosition = new Vector2(s * KnobTravel + KnobOffX, at.Y);
        _knob.color = Color.Lerp(KnobOff, DYVO_FeatureLabUIFactory.Accent, s);
        _track.color = Color.Lerp(TrackOff, TrackOn, s);
    }
}
