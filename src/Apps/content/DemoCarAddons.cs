/*
 * Gives a car under construction its sound and its add-on parts, as two independent steps that
 * DemoCar.Build runs when the matching option is on. The audio step returns its component for the
 * caller to store, while the add-on step writes its components straight into the DemoCar fields.
 * Both hang new child objects under the given root, which Build keeps inactive meanwhile, so
 * values set here are in place before activation.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// The demo car's sound and add-ons: the audio part with the sounds made in code, its engine layers tuned to
/// the clips' reference revolutions; and below the add-on directory nitrous, a fuel tank, the recorder and one exhaust pipe
/// with smoke, a backfire flame, its light and flare.
/// </summary>
internal static class DemoCarAddons
{
    public static DYVO_Audio AddAudio(SceneObject root)
    {
        VehicleSounds.Install();
        var audio = new SceneObject("Audio", root.Transform).AddComponent<DYVO_Audio>();
        audio.OnValidateAuthoring();
        var bands = VehicleSounds.EngineBands;
        // Stops at the shorter of the two lists; engine layers beyond the last band keep the
        // values they already had.
        for (int i = 0; i < audio.engineSounds.Length && i < bands.Length; i++)
        {
            var layer = audio.engineSounds[i]!;
            var band = bands[i];
            layer.minRPM = band.MinRPM;
            layer.maxRPM = band.MaxRPM;
            // Pitch is revolutions over the clip's reference: a band from 1500 to 4500 with
            // reference 3000 would run from pitch 0.5 to 1.5, passing 1 at the reference itself.
            layer.minPitch = band.MinRPM / band.ReferenceRPM;
            layer.maxPitch = band.MaxRPM / band.ReferenceRPM;
            layer.maxVolume = band.MaxVolume;
        }
        return audio;
    }

    public static void AddAddons(DemoCar car, SceneObject root, DemoCar.Options o)
    {
        var addons = new SceneObject("Addons", root.Transform);
        car.Addons = addons.AddComponent<DYVO_OtherAddons>();
        car.Nos = new SceneObject("Nos", addons.Transform).AddComponent<DYVO_Nos>();
        car.FuelTank = new SceneObject("FuelTank", addons.Transform).AddComponent<DYVO_FuelTank>();
        car.Recorder = new SceneObject("Recorder", addons.Transform).AddComponent<DYVO_Recorder>();
        var exhausts = new SceneObject("Exhausts", addons.Transform);
        car.Exhausts = exhausts.AddComponent<DYVO_Exhausts>();
        // Right of centre and 0.05 behind the body box's rear face: with the default options this
        // gives (0.45, 0.2, -2.15).
        car.Exhaust = Pipe(exhausts, new Vector3(0.45f, o.mountHeight - 0.1f, -o.bodySize.Z / 2f - 0.05f));
    }

    /// <summary>A pipe pointing backwards: grey smoke on the pipe, a flame with its light and flare just behind it.</summary>
    private static DYVO_Exhaust Pipe(SceneObject parent, Vector3 localPosition)
    {
        var pipe = new SceneObject("Exhaust", parent.Transform);
        // The half turn makes the pipe's local +Z point to the car's rear, so the flame's positive
        // Z offset below places it behind the outlet.
        pipe.Transform.SetLocalPositionAndRotation(localPosition, Rot.Euler(0f, 180f, 0f));
        var smoke = pipe.AddComponent<ParticleSystem>();
        smoke.main.startLifetime = new MinMaxCurve(0.8f, 1.4f);
        smoke.main.startColor = new Color(0.75f, 0.75f, 0.78f, 0.35f);
        // Negative gravity makes the smoke drift upwards.
        smoke.main.gravityModifier = -0.03f;
        // World space leaves emitted puffs behind as the car drives on; the flame uses local space
        // to stay with the pipe.
        smoke.main.simulationSpace = ParticleSystemSimulationSpace.World;
        smoke.main.maxParticles = 60;
        smoke.shape.angle = 10f;
        smoke.shape.radius = 0.03f;
        smoke.colorOverLifetime.enabled = true;
        smoke.sizeOverLifetime.enabled = true;
        smoke.sizeOverLifetime.start = 0.15f;
        smoke.sizeOverLifetime.end = 0.6f;
        smoke.material = new Material(Shader.UnlitTransparent) { Name = "Exhaust Smoke" };

        var flameObject = new SceneObject("Flame", pipe.Transform);
        flameObject.Transform.LocalPosition = new Vector3(0f, 0f, 0.1f);
        var flame = flameObject.AddComponent<ParticleSystem>();
        flame.main.startLifetime = new MinMaxCurve(0.05f, 0.12f);
        flame.main.startSpeed = new MinMaxCurve(3f, 5f);
        flame.main.startSize = new MinMaxCurve(0.12f, 0.22f);
        flame.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        // Not reached at the rate below: 120 a second living at most 0.12 s keeps about 14 alive.
        flame.main.maxParticles = 40;
        flame.emission.rateOverTime = 120f;
        // The rate is set but emission starts off, and the light below starts at zero intensity,
        // so the pipe shows no flame until these are switched on.
        flame.emission.enabled = false;
        flame.shape.angle = 6f;
        flame.shape.radius = 0.02f;
        flame.colorOverLifetime.enabled = true;
        flame.material = new Material(Shader.UnlitTransparent) { Name = "Exhaust Flame" };
        var lightObject = new SceneObject("Flame Light", flameObject.Transform);
        var light = lightObject.AddComponent<Light>();
        light.type = LightType.Point;
        light.intensity = 0f;
        lightObject.AddComponent<LensFlare>().color = new Color(1f, 0.55f, 0.25f);

        var exhaust = pipe.AddComponent<DYVO_Exhaust>();
        // Only the flame is wired by reference; the smoke sits on the exhaust's own object, and
        // the light and flare on a child of the flame.
        exhaust.flame = flame;
        exhaust.flameOnCutOff = true;
        exhaust.flameColor = new Color(1f, 0.45f, 0.1f, 1f);
        exhaust.boostFlameColor = new Color(0.35f, 0.5f, 1f, 1f);
        return exhaust;
    }
}
