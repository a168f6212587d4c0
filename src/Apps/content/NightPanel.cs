/*
 * Draws an immediate-mode panel whose controls write straight back to the quality and render
 * settings, and flashes a list of indicator lights. The two callbacks meet in the blinking flag,
 * which the panel's toggle sets and the frame update reads. NightScene fills the indicator list,
 * and the lamp list at the bottom relies on the object names and parents that scene gives its
 * lights.
 */
using System.Globalization;
using Dyvo.Platform;
using Dyvo.Platform.Panels;
using Dyvo.Platform.Rendering;

namespace Dyvo.Apps.Content;

/// <summary>
/// The night street's panel: the quality level (which changes how many lights reach each object and how far is
/// drawn), the exposure, the indicators' blinking, and the lamps of the scene counted.
/// </summary>
public sealed class NightPanel : Component
{
    /// <summary>Blink period of the indicators, seconds.</summary>
    private const float BlinkPeriod = 0.8f;

    public List<Light> indicators = new();
    public bool blinking = true;

    private PanelStyle? _title, _value, _small;
    private System.Numerics.Vector2 _scroll;

    protected override void OnFrame()
    {
        // One clock drives the whole list, so the indicators flash together: 1.9 s leaves 0.3 and
        // is on, 2.1 s leaves 0.5 and is off. With blinking off they stay lit.
        bool on = !blinking || Time.SinceStart % BlinkPeriod < BlinkPeriod * 0.5f;
        foreach (var l in indicators) l.enabled = on;
    }

    protected override void OnImmediateGui()
    {
        _title ??= new PanelStyle(PanelSkin.Label) { fontSize = 16f, bold = true, textColor = new Color(1f, 0.85f, 0.4f) };
        _value ??= new PanelStyle(PanelSkin.Label) { fontSize = 13f, bold = true, textColor = new Color(0.6f, 0.9f, 1f) };
        _small ??= new PanelStyle(PanelSkin.Label) { fontSize = 11f, textColor = new Color(0.7f, 0.7f, 0.7f) };

        Gui.BeginArea(new Rect(10, 10, 300, 300));
        Gui.Space(4);
        Gui.Label("Night lights", _title);
        Gui.Space(6);

        Gui.BeginRow();
        Gui.Label("Quality:", null, 70);
        int level = QualitySettings.currentLevel, count = QualitySettings.names.Count;
        // Adding count first keeps the remainder from going negative at level 0: with three
        // levels, (0 + 3 - 1) % 3 wraps to 2. The labels that follow read the level afresh, so
        // they show a press at once.
        if (Gui.Button("<", 30)) QualitySettings.SetQualityLevel((level + count - 1) % count);
        Gui.Label(QualitySettings.names[QualitySettings.currentLevel], _value, 90);
        if (Gui.Button(">", 30)) QualitySettings.SetQualityLevel((level + 1) % count);
        Gui.EndRow();
        var q = QualitySettings.Current;
        Gui.Label(string.Create(CultureInfo.CurrentCulture, $"{q.LightsPerObject} lights an object, drawn to {q.DrawDistance:0} m"), _small);
        Gui.Space(6);

        Gui.BeginRow();
        Gui.Label("Exposure:", null, 70);
        RenderSettings.exposure = Gui.Slider(RenderSettings.exposure, 0.25f, 3f, 150);
        Gui.EndRow();
        blinking = Gui.Toggle(blinking, " Indicators blinking");
        Gui.Space(6);

        var world = RenderWorld.Of(Runtime.Require());
        int lit = 0;
        foreach (var l in world.Lights) if (l.type != LightType.Directional) lit++;
        Gui.Label(string.Create(CultureInfo.CurrentCulture, $"Lamps lit: {lit}"), _value);
        // The frame loop's own profiling scopes, where it keeps them (the desktop program does).
        var profile = Profiler.Of(Runtime.Require()).LastFrame;
        if (profile.Count > 0)
        {
            Gui.BeginRow();
            foreach (var sample in profile) Gui.Label(string.Create(CultureInfo.CurrentCulture, $"{sample.Name} {sample.Milliseconds:0.0} ms"), _small, 90);
            Gui.EndRow();
        }
        Gui.Space(4);
        // The returned position has to be kept and passed in again, or the list could not stay
        // scrolled.
        _scroll = Gui.BeginScroll(_scroll, 110);
        foreach (var l in world.Lights)
        {
            // Lights without a parent are passed over, and the parent's name supplies the car, as
            // in "Car 2: brake light".
            if (l.type == LightType.Directional || l.Transform.Parent is not { } car) continue;
            if (l.SceneObject.Name is "Head light" or "Tail light") continue;
            Gui.Label($"{car.SceneObject.Name}: {l.SceneObject.Name.ToLowerInvariant()}", _small);
        }
        Gui.EndScroll();
        Gui.EndArea();
    }
}
