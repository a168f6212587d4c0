using Dyvo.Platform;
using Dyvo.Platform.Panels;
using Dyvo.Platform.Rendering;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// The probe scene's panel: a Run button per probe (greyed while any probe runs, since they share the car and
/// the clock), and the checks of the report the last finished probe wrote.
/// </summary>
public sealed class ProbePanel : Component
{
    public List<DYVO_Probe> probes = new();

    private DYVO_Probe? _shown;
    private System.Numerics.Vector2 _scroll;
    private PanelStyle? _title, _pass, _fail, _skip, _small;

    private const float Width = 520f, Height = 420f, Margin = 10f, Top = 44f; // px; below the scene's caption

    protected override void OnImmediateGui()
    {
        _title ??= new PanelStyle(PanelSkin.Label) { fontSize = 15f, bold = true, textColor = new Color(1f, 0.85f, 0.4f) };
        _pass ??= new PanelStyle(PanelSkin.Label) { fontSize = 11f, textColor = new Color(0.55f, 0.95f, 0.55f) };
        _fail ??= new PanelStyle(PanelSkin.Label) { fontSize = 11f, bold = true, textColor = new Color(1f, 0.45f, 0.4f) };
        _skip ??= new PanelStyle(PanelSkin.Label) { fontSize = 11f, textColor = new Color(0.95f, 0.8f, 0.35f) };
        _small ??= new PanelStyle(PanelSkin.Label) { fontSize = 11f, textColor = new Color(0.75f, 0.75f, 0.75f) };

        Gui.BeginArea(new Rect(Margin, Top, Width, Height));
        Gui.Label("Probes", _title);
        DYVO_Probe? running = null;
        foreach (var p in probes) if (EngineObject.IsAlive(p) && p.IsRunning) running = p;
        foreach (var p in probes)
        {
            if (!EngineObject.IsAlive(p)) continue;
            Gui.BeginRow();
            bool wasEnabled = Gui.Enabled;
            Gui.Enabled = running is null;
            if (Gui.Button("Run##" + p.ProbeName, 50f)) { p.RunAll(); _shown = p; }
            Gui.Enabled = wasEnabled;
            Gui.Label(p.ProbeName + (p.IsRunning ? "  running..." : p.CompletedRuns > 0 ? (p.LastAllPass ? "  all pass" : "  FAILURES") : ""), _small);
            Gui.EndRow();
        }
        Gui.Space(6);
        var shown = running ?? _shown;
        if (shown is not null && !shown.IsRunning && shown.CompletedRuns > 0)
        {
            Gui.Label(shown.LastReportPath is { } path ? "Last report: " + Path.GetFileName(path) : "Last run wrote no report", _small);
            _scroll = Gui.BeginScroll(_scroll, Height - 60f - 24f * probes.Count);
            foreach (var line in shown.LastLines)
                Gui.Label((line.Skipped ? "SKIP " : line.Pass ? "PASS " : "FAIL ") + line.Name + " \u2014 " + line.Detail,
                    line.Skipped ? _skip : line.Pass ? _pass : _fail);
            Gui.EndScroll();
        }
        Gui.EndArea();
    }
}
