using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>
/// A colour picker of three sliders for the paint, the headlights or the tyre smoke of the player's vehicle:
/// every frame in which the sliders' colour changed is committed once.
/// </summary>
public class DYVO_ColorPickerBySliders : DYVO_UIComponent
{
    public enum ColorType { WheelSmoke = 0, Headlights = 1, Paint = 2 }

    private const float ChangeThreshold = 1e-10f; // squared colour distance that counts as a change

    public ColorType colorType;
    [NotAuthored] public Color color;
    [NotAuthored] public Color oldColor;
    public Slider? redSlider, greenSlider, blueSlider;

    // The customizer whose colour the sliders last started from; another one (a car that appears after the
    // picker opened, or a new player car) takes its own start before anything is committed to it.
    [NotAuthored] private DYVO_Customizer? startTarget;

    /// <summary>
    /// Starts from the vehicle's colour. The sliders make opaque colours, so the start counts as opaque too,
    /// and a paint not chosen yet starts from the factory paint: opening the picker then paints nothing.
    /// </summary>
    protected override void OnEnabled()
    {
        startTarget = null;
        if (DYVO_UI_CustomizationTarget.Customizer(this) is { } c) TakeStart(c);
    }

    protected override void OnFrame()
    {
        color = new Color(redSlider?.value ?? 0f, greenSlider?.value ?? 0f, blueSlider?.value ?? 0f, 1f);
        if (!IsActiveAndEnabled || DYVO_UI_CustomizationTarget.Customizer(this) is not { } c) return;
        // Sliders that never started from this car hold no choice for it: start from its colour, commit nothing.
        if (!ReferenceEquals(c, startTarget))
        {
            TakeStart(c);
            return;
        }
        var d = color.ToVector4() - oldColor.ToVector4();
        if (d.LengthSquared() < ChangeThreshold) return;
        switch (colorType)
        {
            case ColorType.WheelSmoke when c.CustomizationManager is { } t: t.SetSmokeColor(color); break;
            case ColorType.Headlights when c.CustomizationManager is { } t: t.SetHeadlightsColor(color); break;
            case ColorType.Paint when c.PaintManager is { } p: p.Paint(color); break;
            default: return;
        }
        oldColor = color;
    }

    // Sets the sliders to the car's colour; a car without the manager gives none and is tried again next frame.
    private void TakeStart(DYVO_Customizer c)
    {
        if (StartColor(c) is not { } start) return;
        startTarget = c;
        oldColor = new Color(start.r, start.g, start.b, 1f);
        color = oldColor;
        redSlider?.SetValueWithoutNotify(start.r);
        greenSlider?.SetValueWithoutNotify(start.g);
        blueSlider?.SetValueWithoutNotify(start.b);
    }

    private Color? StartColor(DYVO_Customizer c)
    {
        switch (colorType)
        {
            case ColorType.WheelSmoke: return c.CustomizationManager?.customizationData.wheelSmokeColor;
            case ColorType.Headlights: return c.CustomizationManager?.customizationData.headlightColor;
        }
        if (c.PaintManager is not { } paints) return null;
        var loadout = c.GetLoadout();
        if (DYVO_UpgradeComponent.IsPaintSet(loadout)) return loadout.paint;
        foreach (var painter in paints.paints)
            if (IsAlive(painter) && painter!.TryGetFactoryColor(out var factory)) return factory;
        return loadout.paint;
    }
}
