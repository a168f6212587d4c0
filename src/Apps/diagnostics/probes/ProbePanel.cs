/*
 * Draws the probe list and the last results in immediate mode, so the whole panel is laid out
 * again on each GUI call. A Run button starts its probe through RunAll and remembers it as the one
 * to show; from then on the panel only polls the probe's run state. Button, status and result
 * texts are cached and rebuilt when a probe's run count or state moves on, while the styles are
 * created on the first draw and kept.
 */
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

    // Texts are made when what they show changes, not every frame.
    private readonly Dictionary<DYVO_Probe, (string button, string status, int stamp)> _labels = new();
    /// <summary>
    /// The kind picks the style when drawn: 0 pass, 1 fail, 2 skipped.
    /// </summary>
    private readonly List<(string text, int kind)> _lines = new();
    private DYVO_Probe? _linesOf;
    private int _linesStamp = -1;
    private string _reportName = "";

    /// <summary>
    /// Packs the run count above two flag bits, so different states never share a stamp: three runs
    /// with the last one passed give 14 when idle and 15 while running.
    /// </summary>
    private static int Stamp(DYVO_Probe p) => p.CompletedRuns * 4 + (p.IsRunning ? 1 : 0) + (p.LastAllPass ? 2 : 0);

    private (string button, string status) Labels(DYVO_Probe p)
    {
        int stamp = Stamp(p);
        if (_labels.TryGetValue(p, out var l) && l.stamp == stamp) return (l.button, l.status);
        string status = p.ProbeName + (p.IsRunning ? "  running..." : p.CompletedRuns > 0 ? (p.LastAllPass ? "  all pass" : "  FAILURES") : "");
        _labels[p] = ("Run##" + p.ProbeName, status, stamp);
        return ("Run##" + p.ProbeName, status);
    }

    private void RefreshLines(DYVO_Probe shown)
    {
        if (ReferenceEquals(shown, _linesOf) && _linesStamp == shown.CompletedRuns) return;
        _linesOf = shown;
        _linesStamp = shown.CompletedRuns;
        _reportName = shown.LastReportPath is { } path ? "Last report: " + Path.GetFileName(path) : "Last run wrote no report";
        _lines.Clear();
        // Skipped is tested before Pass because a skipped check can also be marked as passed, as
        // the time scale probe does.
        foreach (var line in shown.LastLines)
            _lines.Add(((line.Skipped ? "SKIP " : line.Pass ? "PASS " : "FAIL ") + line.Name + " \u2014 " + line.Detail, line.Skipped ? 2 : line.Pass ? 0 : 1));
    }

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
        // Found in a pass of its own, before any row is drawn, so that rows above the running
        // probe are greyed too.
        foreach (var p in probes) if (EngineObject.IsAlive(p) && p.IsRunning) running = p;
        foreach (var p in probes)
        {
            if (!EngineObject.IsAlive(p)) continue;
            var (button, status) = Labels(p);
            Gui.BeginRow();
            bool wasEnabled = Gui.Enabled;
            Gui.Enabled = running is null;
            if (Gui.Button(button, 50f)) { p.RunAll(); _shown = p; }
            Gui.Enabled = wasEnabled;
            Gui.Label(status, _small);
            Gui.EndRow();
        }
        Gui.Space(6);
        // A running probe takes precedence, which hides the results until it ends; after that the
        // probe last started from this panel is shown.
        var shown = running ?? _shown;
        if (shown is not null && !shown.IsRunning && shown.CompletedRuns > 0)
        {
            RefreshLines(shown);
            Gui.Label(_reportName, _small);
            // The scroll area gets what the title and rows leave: with four probes, 420 - 60 - 96
            // = 264 px.
            _scroll = Gui.BeginScroll(_scroll, Height - 60f - 24f * probes.Count);
            foreach (var (text, kind) in _lines) Gui.Label(text, kind == 2 ? _skip : kind == 0 ? _pass : _fail);
            Gui.EndScroll();
        }
        Gui.EndArea();
    }
}
