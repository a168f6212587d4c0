using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>Paints the body through its painters; spoilers follow the committed paint.</summary>
public class DYVO_VehicleUpgrade_PaintManager : DYVO_UpgradeComponent
{
    /// <summary>The painters of the body.</summary>
    public DYVO_VehicleUpgrade_Paint?[] paints = Array.Empty<DYVO_VehicleUpgrade_Paint?>();
    /// <summary>The colour last applied.</summary>
    [NotAuthored] public Color color = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// Each painter's factory colour, one entry per painter in the order of <see cref="paints"/> (nothing for a
    /// painter without a body material), so that every painter gets its own colour back.
    /// </summary>
    [NotAuthored] public List<Color?> defaultColors = new();

    private bool HasPainters => paints is { Length: > 0 };

    public void Initialize()
    {
        if (!HasPainters) return;
        defaultColors.Clear();
        foreach (var painter in paints)
            defaultColors.Add(IsAlive(painter) && painter!.TryGetFactoryColor(out var c) ? c : null);
        var loadout = Loadout;
        if (loadout is null) return;
        color = loadout.paint;
        if (IsPaintSet(loadout)) Paint(loadout.paint);
        else Restore();
    }

    public void Paint(Color newColor)
    {
        if (!HasPainters) return;
        PaintWithoutSave(newColor);
        Commit();
    }

    public void PaintWithoutSave(Color newColor)
    {
        if (!HasPainters) return;
        color = newColor;
        foreach (var painter in paints)
            if (IsAlive(painter)) painter!.UpdatePaint(newColor);
        var loadout = Loadout;
        if (CarController?.Customizer?.SpoilerManager is { } spoilers && IsPaintSet(loadout)) spoilers.Paint(loadout!.paint);
    }

    public void Restore()
    {
        if (Loadout is { } loadout) color = loadout.paint;
        for (int i = 0; i < paints.Length && i < defaultColors.Count; i++)
            if (IsAlive(paints[i]) && defaultColors[i] is { } factory) paints[i]!.UpdatePaint(factory);
    }

    public void GetAllPainters() => paints = GetComponentsInChildren<DYVO_VehicleUpgrade_Paint>(true);
}
