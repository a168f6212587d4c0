/*
 * Appends the lamp entries to the caller's list, working on the vehicle's optional lights manager.
 * Beam switches write one flag directly, while the three signal switches share SetSignal, which
 * keeps their flags exclusive when one is switched on. The breakable switch is different: it shows
 * one value for the whole car but writes to the individual lamps, so it carries the Breakable
 * accessor, which reads and writes lamps by index. Lamps are checked with EngineObject.IsAlive
 * before their fields are touched.
 */
using Dyvo.Platform;
using HalvekGames.DYVO;
using static Dyvo.Apps.FeatureLab.DYVO_FeatureLabCategory;

namespace Dyvo.Apps.FeatureLab;

// The lamps: beams, turn signals and hazards, the brake and reverse lamps, and whether lamps break in a crash.
public static partial class DYVO_FeatureLabCatalog
{
    private const string NoLights = "Lights manager is optional; null when the vehicle has no DYVO_Lights component.";
    private const string IndicatorHint = "Any demo vehicle with indicator lights.";

    private static DYVO_Lights LightsOf(DYVO_FeatureLabContext ctx) => Need(Car(ctx).Lights, "lights manager");
    /// <summary>
    /// A missing manager and a missing list both count as 0, without going through Need, so this
    /// can serve as an availability test on a car that has no lights.
    /// </summary>
    private static int LampCount(DYVO_FeatureLabContext ctx) => Car(ctx).Lights?.lights?.Count ?? 0;

    // The Part reads "any lamp breakable", so a reset must give each lamp its own switch back.
    private static readonly DYVO_FeatureLabElements<bool> Breakable = new(
        static ctx => LampCount(ctx),
        static (ctx, i) => LightsOf(ctx).lights[i] is { } l && EngineObject.IsAlive(l) && l.isBreakable,
        static (ctx, i, v) => { if (LightsOf(ctx).lights[i] is { } l && EngineObject.IsAlive(l)) l.isBreakable = v; });

    public static void BuildLights(List<DYVO_FeatureLabEntry> entries)
    {
        Func<DYVO_FeatureLabContext, bool> lights = static ctx => Car(ctx).Lights is not null;

        entries.Add(T("lights-low-beam", Lights, "Low Beam Headlights",
            "Turns the headlights on or off. Drive into the tunnel with these on to see the beams light up the road.",
            static ctx => LightsOf(ctx).lowBeamHeadlights, static (ctx, v) => LightsOf(ctx).lowBeamHeadlights = v, lights,
            "DYVO_Lights is an optional add-on; DYVO_MainComponent.Lights finds it lazily among the vehicle's children and returns null when the vehicle has no lights manager.", ""));
        entries.Add(T("lights-high-beam", Lights, "High Beam Headlights",
            "Switches the brighter long-range beams on or off. Best seen at night or inside the tunnel.",
            static ctx => LightsOf(ctx).highBeamHeadlights, static (ctx, v) => LightsOf(ctx).highBeamHeadlights = v, lights, NoLights, ""));
        // Signal writes pass a number to SetSignal, 0 here, while the read uses the matching flag;
        // the number and the flag must stay paired in all three signal entries.
        entries.Add(T("lights-indicator-left", Lights, "Left Turn Signal",
            "Blinks the left turn signals once per second. Turning it on switches off the right signal and hazards, like a real car stalk.",
            static ctx => LightsOf(ctx).indicatorsLeft, static (ctx, v) => SetSignal(LightsOf(ctx), 0, v), lights, NoLights, IndicatorHint));
        entries.Add(T("lights-indicator-right", Lights, "Right Turn Signal",
            "Blinks the right turn signals once per second. Turning it on switches off the left signal and hazards.",
            static ctx => LightsOf(ctx).indicatorsRight, static (ctx, v) => SetSignal(LightsOf(ctx), 1, v), lights, NoLights, IndicatorHint));
        entries.Add(T("lights-hazards", Lights, "Hazard Lights",
            "Flashes all turn signals on both sides at once, like pressing the red triangle button. Turning it on cancels any single-side signal.",
            static ctx => LightsOf(ctx).indicatorsAll, static (ctx, v) => SetSignal(LightsOf(ctx), 2, v), lights, NoLights, IndicatorHint));
        // Both flags are read anew on each call; braking in a forward gear gives "Brake: ON
        // Reverse: off".
        entries.Add(R("lights-brake-reverse-status", Lights, "Brake / Reverse Lamps",
            "Shows whether the brake and reverse lights are currently lit. These follow the pedals and gearbox automatically and cannot be forced on.",
            static ctx => "Brake: " + (LightsOf(ctx).brakeLights ? "ON" : "off") + "   Reverse: " + (LightsOf(ctx).reverseLights ? "ON" : "off"),
            lights, NoLights, ""));
        // Lamps set to true, false, true read as on, and switching on makes all three true.
        // Restoring the single value could not bring the middle false back, hence the per-lamp
        // Breakable. The condition asks for at least one lamp, since a manager with an empty list
        // has nothing to switch.
        entries.Add(With(Breakable, T("lights-breakable", Lights, "Breakable Lights",
            "When on, lights can shatter in hard crashes and stay dark until the car is repaired. Turn off to make every light crash-proof.",
            static ctx => AnyBreakable(LightsOf(ctx)),
            static (ctx, v) => { foreach (var l in LightsOf(ctx).lights) if (EngineObject.IsAlive(l)) l.isBreakable = v; },
            static ctx => LampCount(ctx) > 0,
            "Needs the lights manager and at least one registered DYVO_Light; the manager's list fills at run time as the lights register themselves and drops missing lights every frame.", "")));
    }

    /// <summary>One of left (0), right (1) and hazards (2); switching one on switches the other two off.</summary>
    private static void SetSignal(DYVO_Lights lights, int which, bool on)
    {
        if (on)
        {
            // The comparisons set all three flags in one pass: for which = 1 they give left false,
            // right true, hazards false.
            lights.indicatorsLeft = which == 0;
            lights.indicatorsRight = which == 1;
            lights.indicatorsAll = which == 2;
            return;
        }
        // Switching off clears just the flag asked for, so turning the left signal off while the
        // hazards flash does not stop the hazards.
        if (which == 0) lights.indicatorsLeft = false;
        else if (which == 1) lights.indicatorsRight = false;
        else lights.indicatorsAll = false;
    }

    private static bool AnyBreakable(DYVO_Lights lights)
    {
        // Stops at the first live breakable lamp; an empty list, or one with no live lamps, gives
        // false. The alive test must come before the field read.
        foreach (var l in lights.lights) if (EngineObject.IsAlive(l) && l.isBreakable) return true;
        return false;
    }
}
