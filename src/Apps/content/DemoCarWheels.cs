using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// The changeable-wheels catalogue, made in code: five wheel designs of different size, width, rim finish and
/// tyre, each a template kept out of the scene (active itself, so the wheel manager accepts it). Registered
/// under "DYVO_ChangableWheels" once per run, unless an asset of that name is already there.
/// </summary>
public static class DemoCarWheels
{
    private readonly record struct Design(string Name, float Radius, float Width, Color Rim, Color Tyre, int Segments);

    private static readonly Design[] Designs =
    {
        new("Wheel_Sport", 0.35f, 0.26f, new Color(0.12f, 0.12f, 0.13f), new Color(0.07f, 0.07f, 0.07f), 50),
        new("Wheel_Chrome", 0.34f, 0.24f, new Color(0.92f, 0.93f, 0.96f), new Color(0.08f, 0.08f, 0.08f), 40),
        new("Wheel_Offroad", 0.37f, 0.30f, new Color(0.2f, 0.22f, 0.18f), new Color(0.11f, 0.1f, 0.09f), 30),
        new("Wheel_Gold", 0.33f, 0.25f, new Color(0.85f, 0.66f, 0.22f), new Color(0.07f, 0.07f, 0.07f), 40),
        new("Wheel_Track", 0.345f, 0.28f, new Color(0.1f, 0.35f, 0.8f), new Color(0.06f, 0.06f, 0.06f), 60),
    };

    /// <summary>Radius of the catalogue's wheel at <paramref name="index"/>, metres.</summary>
    public static float RadiusOf(int index) => Designs[index].Radius;

    public static int Count => Designs.Length;

    /// <summary>Registers the catalogue when none is loaded yet (the templates belong to the running scene set).</summary>
    public static DYVO_ChangableWheels Install()
    {
        if (DYVO_ChangableWheels.Instance is { } present && present.wheels.Length > 0) return present;
        var catalogue = new DYVO_ChangableWheels { wheels = new DYVO_ChangableWheels.ChangableWheels[Designs.Length] };
        for (int i = 0; i < Designs.Length; i++) catalogue.wheels[i] = new DYVO_ChangableWheels.ChangableWheels { wheel = Template(Designs[i]) };
        Assets.Register("DYVO_ChangableWheels", catalogue);
        return catalogue;
    }

    private static SceneObject Template(Design d)
    {
        var wheel = new SceneObject(d.Name);
        wheel.AddComponent<MeshFilter>().sharedMesh = DemoCarMeshes.Wheel(d.Radius, d.Width, d.Segments);
        var materials = new Material[DemoCarMeshes.WheelPartCount];
        materials[(int)DemoCarMeshes.WheelPart.Tyre] = new Material { Name = d.Name + "_Tyre", color = d.Tyre };
        materials[(int)DemoCarMeshes.WheelPart.Rim] = new Material { Name = d.Name + "_Rim", color = d.Rim };
        wheel.AddComponent<MeshRenderer>().sharedMaterials = materials;
        wheel.MakeTemplate();
        return wheel;
    }
}
