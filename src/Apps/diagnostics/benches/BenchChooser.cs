using Dyvo.Platform;
using Dyvo.Platform.Panels;
using Dyvo.Platform.Rendering;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// Keeps one bench of a scene active: each bench puts its own vehicle in the player's place, so two would take
/// it from each other. A small row of buttons at the bottom right switches benches. The benches' panels cover the
/// screen, and panel areas stack with the first one drawn on top (a new fixed area goes under the others), so the
/// chooser draws first to stay above them and take the clicks.
/// </summary>
[HookOrder(DrawnFirst)]
public sealed class BenchChooser : Component
{
    public sealed record Entry(string Label, DrivingBench Bench);

    private const int DrawnFirst = -10000;
    private const float ButtonWidth = 100f;
    private const float RowHeight = 34f;
    private const float Margin = 10f;

    /// <summary>The scene's benches, in the order the buttons show them.</summary>
    public List<Entry> benches = new();

    [NotAuthored] private PanelStyle? _box;

    /// <summary>The bench active now, or null.</summary>
    public DrivingBench? Active
    {
        get
        {
            foreach (var e in benches) if (EngineObject.IsAlive(e.Bench) && e.Bench.enabled) return e.Bench;
            return null;
        }
    }

    /// <summary>Switches every bench off but the one at <paramref name="index"/>, which is switched on.</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= benches.Count) return;
        // Off first: a bench going off stops its run and puts back what it changed before the next one spawns.
        for (int i = 0; i < benches.Count; i++)
            if (i != index && EngineObject.IsAlive(benches[i].Bench)) benches[i].Bench.enabled = false;
        if (EngineObject.IsAlive(benches[index].Bench)) benches[index].Bench.enabled = true;
    }

    /// <summary>Switches to the first bench of type <typeparamref name="T"/>; null when the scene has none.</summary>
    public T? Select<T>() where T : DrivingBench
    {
        int index = benches.FindIndex(e => e.Bench is T && EngineObject.IsAlive(e.Bench));
        if (index < 0) return null;
        Select(index);
        return (T)benches[index].Bench;
    }

    protected override void OnImmediateGui()
    {
        _box ??= new PanelStyle(PanelSkin.Box);
        float width = benches.Count * (ButtonWidth + 4f) + 70f + 2f * 6f;
        Gui.BeginArea(new Rect(Screen.width - width - Margin, Screen.height - RowHeight - Margin - 6f, width, RowHeight + 6f), _box);
        var active = Active;
        Gui.BeginRow();
        Gui.Label("Bench:", null, 66f);
        // No switching while a bench runs: the switch would stop it.
        Gui.Enabled = active is null || !active.testRunning;
        for (int i = 0; i < benches.Count; i++)
        {
            string label = ReferenceEquals(benches[i].Bench, active) ? "[" + benches[i].Label + "]" : benches[i].Label;
            if (Gui.Button(label, ButtonWidth, 26f)) Select(i);
        }
        Gui.Enabled = true;
        Gui.EndRow();
        Gui.EndArea();
    }
}
