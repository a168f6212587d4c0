/*
 * Appends the sound and visual-effect entries to the laboratory's list and holds the helpers their
 * lambdas call. Several targets are plural: the getter shows the first engine layer or exhaust,
 * while the setter writes across the whole array. Such an entry is wrapped by With in a
 * DYVO_FeatureLabElements table, which reads and writes the elements one by one, so differing
 * values can be put back after a common write. The availability tests have to hold first, since
 * the getters index element 0 and the surface lookup needs a non-empty array.
 */
using Dyvo.Platform;
using HalvekGames.DYVO;
using static Dyvo.Apps.FeatureLab.DYVO_FeatureLabCategory;

namespace Dyvo.Apps.FeatureLab;

// Sound and visual effects: engine volume and the master sound switch, exhaust flames and their revolution
// window, skid-mark cleaning, wheel blur and the surface under the tyres.
public static partial class DYVO_FeatureLabCatalog
{
    private const float SilentLayer = 0.001f;   // a first layer below this has no proportion to keep
    private const string NoExhausts = "Same exhaust-enumeration chain as the flames toggle; empty on exhaust-less vehicles.";
    private const string NoWheelBlur = "DYVO_WheelBlur is an optional addon resolved lazily via OtherAddonsManager; null when the vehicle has none.";

    private static DYVO_Audio.EngineSound?[] Layers(DYVO_FeatureLabContext ctx) => Need(Car(ctx).Audio, "audio part").engineSounds;
    private static DYVO_Exhaust[] Pipes(DYVO_FeatureLabContext ctx) => Need(Car(ctx).OtherAddonsManager?.Exhausts, "exhausts").exhausts;
    /// <summary>
    /// A missing manager, exhausts part or array counts as 0 instead of failing, so this can be
    /// asked of any vehicle the context gives. Pipes is for use after this has returned more than
    /// 0.
    /// </summary>
    private static int PipeCount(DYVO_FeatureLabContext ctx) => Car(ctx).OtherAddonsManager?.Exhausts?.exhausts?.Length ?? 0;
    private static DYVO_WheelBlur Blur(DYVO_FeatureLabContext ctx) => Need(Car(ctx).OtherAddonsManager?.WheelBlur, "wheel blur");

    // Each layer's own volume (NaN for an empty slot), so a reset undoes a write of 0 that flattened the proportions.
    private static readonly DYVO_FeatureLabElements<float> LayerVolumes = new(
        static ctx => Car(ctx).Audio?.engineSounds?.Length ?? 0,
        static (ctx, i) => Layers(ctx)[i]?.maxVolume ?? float.NaN,
        static (ctx, i, v) => { if (Layers(ctx)[i] is { } layer && !float.IsNaN(v)) layer.maxVolume = v; });

    /// <summary>
    /// Keeps one flag per exhaust, because the switch writes the same value to all live ones: on,
    /// off becomes on, on, and only these elements can restore the difference. A missing or
    /// destroyed exhaust reads as false and is skipped on writing.
    /// </summary>
    private static readonly DYVO_FeatureLabElements<bool> PipeFlames = new(
        static ctx => PipeCount(ctx),
        static (ctx, i) => Pipes(ctx)[i] is { } p && EngineObject.IsAlive(p) && p.flameOnCutOff,
        static (ctx, i, v) => { if (Pipes(ctx)[i] is { } p && EngineObject.IsAlive(p)) p.flameOnCutOff = v; });

    /// <summary>
    /// NaN marks an exhaust that was missing or destroyed when read. The write skips it, so the
    /// marker never ends up as an engine speed.
    /// </summary>
    private static readonly DYVO_FeatureLabElements<float> PipeBackfireMin = new(
        static ctx => PipeCount(ctx),
        static (ctx, i) => Pipes(ctx)[i] is { } p && EngineObject.IsAlive(p) ? p.backfireMinRPM : float.NaN,
        static (ctx, i, v) => { if (Pipes(ctx)[i] is { } p && EngineObject.IsAlive(p) && !float.IsNaN(v)) p.backfireMinRPM = v; });

    private static readonly DYVO_FeatureLabElements<float> PipeBackfireMax = new(
        static ctx => PipeCount(ctx),
        static (ctx, i) => Pipes(ctx)[i] is { } p && EngineObject.IsAlive(p) ? p.backfireMaxRPM : float.NaN,
        static (ctx, i, v) => { if (Pipes(ctx)[i] is { } p && EngineObject.IsAlive(p) && !float.IsNaN(v)) p.backfireMaxRPM = v; });

    public static void BuildAudioVfx(List<DYVO_FeatureLabEntry> entries)
    {
        // More than 0 exhausts means index 0 exists, which the getters below rely on.
        Func<DYVO_FeatureLabContext, bool> pipes = static ctx => PipeCount(ctx) > 0;
        Func<DYVO_FeatureLabContext, bool> blur = static ctx => Car(ctx).OtherAddonsManager?.WheelBlur is not null;

        // The test checks that the first layer exists and is not null, which is what makes the
        // getter's [0]! valid. Loosen one and the other has to change too.
        entries.Add(With(LayerVolumes, S("audio-engine-volume", AudioVfx, "Engine Volume",
            "How loud the engine sounds. Slide to zero to silence the motor while keeping every other vehicle sound playing. Other engine sound layers scale proportionally.",
            static ctx => Layers(ctx)[0]!.maxVolume, static (ctx, v) => SetEngineVolume(Layers(ctx), v), "", "0.00", 0f, 1f,
            static ctx => Car(ctx).Audio?.engineSounds is { Length: > 0 } layers && layers[0] is not null,
            "DYVO_Audio is an optional child component, found lazily and absent on some vehicles, and its engineSounds array can be empty on custom vehicles.", "")));
        // Flips only the component's enabled flag. Layer volumes are left alone, so the engine
        // volume set above survives off and on.
        entries.Add(T("audio-vehicle-sound", AudioVfx, "Vehicle Sound",
            "Master switch for this vehicle's sounds. Off silences engine, wind, brake and crash audio; on restores everything exactly as it was.",
            static ctx => Need(Car(ctx).Audio, "audio part").enabled, static (ctx, v) => Need(Car(ctx).Audio, "audio part").enabled = v,
            static ctx => Car(ctx).Audio is not null, "DYVO_Audio is an optional child component; null on audio-less vehicles.", ""));
        entries.Add(With(PipeFlames, T("fx-exhaust-flames", AudioVfx, "Exhaust Flames",
            "Pops flames from the exhaust when you lift off the throttle at high revs. Flames are red normally and blend to blue while nitro is boosting.",
            static ctx => Pipes(ctx)[0].flameOnCutOff,
            static (ctx, v) => { foreach (var p in Pipes(ctx)) if (EngineObject.IsAlive(p)) p.flameOnCutOff = v; }, pipes,
            "The exhausts live under the optional add-ons manager; DYVO_Exhausts collects its DYVO_Exhaust parts once at its creation, and a vehicle without exhausts has no manager or an empty array.", "")));
        // Range width decides the self test's allowance: a hundredth of 7000 is 70 RPM here, and
        // 80 RPM for the maximum below.
        entries.Add(With(PipeBackfireMin, S("fx-backfire-min-rpm", AudioVfx, "Backfire Min RPM",
            "The engine speed where lift-off flames start appearing. Lower it to get pops from gentler revs; raise it so only hard redline lifts spit fire.",
            static ctx => Pipes(ctx)[0].backfireMinRPM,
            static (ctx, v) => { foreach (var p in Pipes(ctx)) if (EngineObject.IsAlive(p)) p.backfireMinRPM = v; },
            "RPM", "0", 1000f, 8000f, pipes, NoExhausts, "")));
        entries.Add(With(PipeBackfireMax, S("fx-backfire-max-rpm", AudioVfx, "Backfire Max RPM",
            "The engine speed where lift-off flames stop. Raise it toward redline so flames keep popping all the way to the limiter.",
            static ctx => Pipes(ctx)[0].backfireMaxRPM,
            static (ctx, v) => { foreach (var p in Pipes(ctx)) if (EngineObject.IsAlive(p)) p.backfireMaxRPM = v; },
            "RPM", "0", 1000f, 9000f, pipes, NoExhausts, "")));
        entries.Add(A("fx-clean-skidmarks", AudioVfx, "Clean Skidmarks",
            "Instantly erases every tire mark drawn on the road. Handy after a burnout session to start over with clean asphalt.",
            "Clean Skidmarks", static _ => DYVO.CleanSkidmarks(), null, null, "", ""));
        entries.Add(T("fx-wheel-blur", AudioVfx, "Wheel Blur",
            "Shows a soft motion-blur disc over the wheels once they spin fast. Turn off for crisp wheel rims at any speed.",
            static ctx => Blur(ctx).enabled, static (ctx, v) => SetWheelBlur(Blur(ctx), v), blur, NoWheelBlur, ""));
        entries.Add(S("fx-wheel-blur-speed", AudioVfx, "Wheel Blur Spin Speed",
            "How fast the blur texture spins compared to the real wheel. Higher looks more frantic; zero keeps the blur disc static.",
            static ctx => Blur(ctx).rotationSpeed, static (ctx, v) => Blur(ctx).rotationSpeed = v, "", "0.00", 0f, 5f, blur,
            "Same optional DYVO_WheelBlur addon as the blur toggle.", ""));
        // Reads the first wheel only, so with wheels on different ground the others do not show.
        // The test's non-empty frictions array is a precondition of SurfaceName.
        entries.Add(R("fx-ground-surface", AudioVfx, "Ground Surface",
            "Live readout of what the tires are rolling on right now — asphalt, grass, sand and so on. Drive across different terrain to watch it change.",
            static ctx => SurfaceName(WheelsOf(ctx)[0].groundIndex, DYVO_RuntimeSettings.DYVOGroundMaterialsInstance.frictions),
            static ctx => HasWheels(ctx) && DYVO_RuntimeSettings.DYVOGroundMaterialsInstance?.frictions is { Length: > 0 },
            "Needs at least one DYVO_WheelCollider and the ground-materials runtime clone with a non-empty frictions array; either can be absent on malformed setups.", ""));
    }

    /// <summary>
    /// The first layer becomes the value and the others keep their proportion to it (each held to 0..1); from a
    /// silent first layer there is no proportion, and every layer takes the value.
    /// </summary>
    private static void SetEngineVolume(DYVO_Audio.EngineSound?[]? layers, float volume)
    {
        if (layers is not { Length: > 0 } || layers[0] is not { } first) return;
        // Read before the loop, because the loop's first pass overwrites it. With layers 0.8 and
        // 0.4 and a new volume of 0.4, the ratio stays 0.5 and gives 0.4 and 0.2; reading the
        // first layer again would make the ratio 1 and leave the second at 0.4.
        float f = first.maxVolume;
        foreach (var layer in layers)
        {
            if (layer is null) continue;
            // The silent case also avoids dividing by zero or nearly zero. Clamping can flatten
            // proportions: layers 0.5 and 0.9 set to 1 give 1 and 1, as 1.8 is cut, and going back
            // to 0.5 gives 0.5 for both. LayerVolumes holds the separate values needed to undo
            // that.
            layer.maxVolume = f < SilentLayer ? volume : Math.Clamp(volume / f * layer.maxVolume, 0f, 1f);
        }
    }

    /// <summary>
    /// Switching off also calls Reload, after the flag is already false, so writing enabled
    /// directly is not the same as switching off through here.
    /// </summary>
    private static void SetWheelBlur(DYVO_WheelBlur blur, bool on)
    {
        blur.enabled = on;
        if (!on) blur.Reload();
    }

    private static string SurfaceName(int groundIndex, DYVO_GroundMaterials.GroundMaterialFrictions[] frictions)
    {
        // An index outside the array takes the nearest end: with 4 entries, -1 reads entry 0 and 7
        // reads entry 3. An empty array would make the upper bound -1 and Math.Clamp throw.
        var entry = frictions[Math.Clamp(groundIndex, 0, frictions.Length - 1)];
        // The fallback prints the wheel's own index, not the clamped one, so 7 shows as "Surface
        // 7" even though entry 3 was looked up.
        return entry?.groundMaterial is { } material ? material.name : "Surface " + groundIndex.ToString(System.Globalization.CultureInfo.CurrentCulture);
    }
}
