using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// The prototype ground: flat, with a few ramps ahead, and the prototype vehicles side by side at the start.
/// The player drives the first; V hands the controls to the next.
/// </summary>
public static class DemoPrototypeScene
{
    /// <summary>Spacing of the prototypes along X at the start, m.</summary>
    private const float Spacing = 5f;

    public sealed class Parts
    {
        public DemoBlankScene.Parts World = null!;
        public List<DYVO_CarController> Vehicles = new();
    }

    public static Parts Build()
    {
        var parts = new Parts { World = DemoBlankScene.World(withDemo: false) };
        parts.World.Hud = DrivingHud.Build();
        new SceneObject("Vehicle Switch").AddComponent<VehicleSwitchKey>();

        var ramp = new Color(0.85f, 0.6f, 0.2f);
        Ramp("Low Ramp", new Vector3(-8f, 0f, 35f), 6f, 8f, 8f, ramp);
        Ramp("Kicker", new Vector3(0f, 0f, 45f), 4f, 4f, 15f, ramp);
        Ramp("Long Ramp", new Vector3(8f, 0f, 60f), 6f, 16f, 10f, ramp);

        var record = DemoPrototypes.EnsureRegistered();
        var templates = record.vehicles!;
        for (int i = 0; i < templates.Length; i++)
        {
            var at = new Vector3((i - (templates.Length - 1) / 2f) * Spacing, 0.4f, 0f);
            bool first = parts.Vehicles.Count == 0;
            if (DYVO.SpawnJQV(templates[i], at, Quaternion.Identity, registerAsPlayerVehicle: first, isControllable: first, isEngineRunning: true) is { } vehicle)
                parts.Vehicles.Add(vehicle);
        }
        var caption = new SceneObject("Caption").AddComponent<ScreenText>();
        caption.text = "DYVO prototypes   " + string.Join(", ", DemoPrototypes.Names) + "   V: next prototype   ramps ahead";
        caption.size = 16f;
        return parts;
    }

    // A slab tilted up by `angle` degrees towards +Z, its low edge at `foot` on the ground.
    private static void Ramp(string name, Vector3 foot, float width, float length, float angle, Color colour)
    {
        const float thickness = 0.4f;
        var rotation = Rot.Euler(-angle, 0f, 0f);
        var centre = foot + Vector3.Transform(new Vector3(0f, -thickness / 2f, length / 2f), rotation);
        TestTrack.Solid(name, new Vector3(width, thickness, length), centre, rotation, colour);
    }
}
