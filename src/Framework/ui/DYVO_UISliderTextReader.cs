using System.Globalization;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>A label that shows its slider's value with one decimal.</summary>
public class DYVO_UISliderTextReader : DYVO_UIComponent
{
    public Slider? slider;
    public Text? text;

    // The value shown now, so that a frame without a change writes (and allocates) nothing.
    [NotAuthored] private float _shown = float.NaN;

    protected override void OnCreate()
    {
        slider ??= GetComponentInParent<Slider>();
        text ??= GetComponentInChildren<Text>();
    }

    protected override void OnFrame()
    {
        if (slider is null || text is null) return;
        float v = slider.value;
        if (v.Equals(_shown) && text.text.Length > 0) return;
        _shown = v;
        text.text = v.ToString("F1", CultureInfo.InvariantCulture);
    }
}
