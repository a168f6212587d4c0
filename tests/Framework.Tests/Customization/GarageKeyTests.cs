using Dyvo.Apps.Content;
using Dyvo.Apps.Demo;
using Dyvo.Framework.Tests.Demo;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;
using Dyvo.Platform.Storage;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Customization;

/// <summary>
/// What the player chooses in a garage is what the next scene's car wears: the garage scene, the city's station
/// and the test track all keep the demo car's loadout under the one key the demo registry's car is stored by.
/// </summary>
public class GarageKeyTests : RuntimeTest
{
    private const float Step = 0.02f;
    private static readonly string DemoCarKey = DemoCarCustomization.KeyPrefix + DemoVehicles.Names[0];

    public override void Dispose()
    {
        // The scene list is process-wide: leave none of the demo's scenes behind for the next test.
        Scenes.Clear();
        base.Dispose();
    }

    private void Load(string path)
    {
        Assert.True(Scenes.Load(path));
        DemoWait.UntilReady(Runtime);
        Runtime.RunFrames(5, Step);
    }

    private static DYVO_CarController Player => DYVO_SceneManager.Instance.activePlayerVehicle!;

    /// <summary>The colour the body shows: its paint slot's material, as the renderer draws it.</summary>
    private static Color BodyPaint(DYVO_CarController car) =>
        car.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .First(r => r.sharedMaterials.Length == DemoCarMeshes.BodyPartCount)
            .sharedMaterials[(int)DemoCarMeshes.BodyPart.Paint]!.GetColor(Surface.BaseColorProperty);

    private static void Swatch(string name) =>
        SceneObject.FindObjectsOfType<DYVO_UI_Color>().Single(s => s.SceneObject.Name == name).GetComponent<Button>()!.onClick.Invoke();

    private static void AssertPainted(DYVO_CarController car, Color colour)
    {
        Assert.Equal(colour, car.Customizer!.GetLoadout().paint);
        Assert.Equal(colour, BodyPaint(car));
    }

    [Fact]
    public void A_paint_chosen_in_the_garage_is_worn_in_the_city_and_one_chosen_at_the_city_station_on_the_test_track()
    {
        Scenes.Clear();
        TestTrack.Register();
        CustomizationScene.Register();
        DemoScenes.Register();

        Load(CustomizationScene.Path);
        Assert.Equal(DemoVehicles.Names[0], Player.SceneObject.Name);
        Swatch("Deep blue");
        var blue = Player.Customizer!.GetLoadout().paint;
        Assert.Equal(blue, BodyPaint(Player));
        Assert.Equal(blue, DYVO_CustomizationLoadout.FromJson(Preferences.GetString(DemoCarKey), out _)!.paint);
        Assert.False(Preferences.HasKey(DemoCarCustomization.KeyPrefix + "GarageCar"));

        // demo_Customization is the same garage.
        Assert.Equal(CustomizationScene.Path, DYVO_DemoScenes.Instance!.path_demo_Customization);

        Load("demo/City");
        AssertPainted(Player, blue);

        // The city's station opens the same screens over the car being driven.
        DYVO.Transport(Player, DemoCity.CustomizationAt + new System.Numerics.Vector3(0f, 0.4f, 0f), System.Numerics.Quaternion.Identity);
        Runtime.RunFrames(5, Step);
        Assert.True(SceneObject.FindObjectOfType<DemoGarageOverHud>()!.SceneObject.ActiveSelf);
        Swatch("Lime");
        var lime = Player.Customizer!.GetLoadout().paint;
        Assert.NotEqual(blue, lime);

        Load(TestTrack.Path);
        AssertPainted(Player, lime);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_selected_vehicle_with_nothing_to_customize_leaves_the_garage_to_the_demo_car()
    {
        Scenes.Clear();
        CustomizationScene.Register();
        int police = Array.IndexOf(DemoVehicles.Names, "PoliceCar");
        Preferences.SetInt(DYVO_Demo.SelectedVehiclePreference, police);
        Load(CustomizationScene.Path);
        Assert.Equal(DemoVehicles.Names[0], Player.SceneObject.Name);
        Assert.Contains(Logs.Messages, m => m.Contains("'PoliceCar' has nothing to customize", StringComparison.Ordinal));
        Assert.Equal(police, Preferences.GetInt(DYVO_Demo.SelectedVehiclePreference, -1));
    }

    [Fact]
    public void Choices_the_garage_kept_under_its_own_car_s_earlier_key_pass_to_the_demo_car_once()
    {
        Scenes.Clear();
        CustomizationScene.Register();
        var earlier = new DYVO_CustomizationLoadout { paint = new Color(0.05f, 0.18f, 0.6f, 1f), engineLevel = 3 };
        Preferences.SetString(DemoCarCustomization.KeyPrefix + "GarageCar", earlier.ToJson());
        Load(CustomizationScene.Path);
        var loadout = Player.Customizer!.GetLoadout();
        Assert.Equal((earlier.paint, 3), (loadout.paint, loadout.engineLevel));
        Assert.Equal(earlier.paint, BodyPaint(Player));

        // Once the demo car has its own, the earlier key is never read again.
        Player.Customizer.PaintManager!.Paint(new Color(0.45f, 0.8f, 0.1f, 1f));
        Load(CustomizationScene.Path);
        Assert.Equal(new Color(0.45f, 0.8f, 0.1f, 1f), Player.Customizer!.GetLoadout().paint);
        Assert.True(Preferences.HasKey(DemoCarCustomization.KeyPrefix + "GarageCar"));
    }
}
