/*
 * Loads whole demo scenes by path and plays them to check the traffic, the player's car, the
 * switch between driving display and garage, and the menu's place on the screen. Each test goes
 * through Load, which refills the process-wide scene list before loading, and Dispose empties that
 * list again. The tests on the city then wait until the demo is ready and take the player's car
 * from the scene manager. Where a rule has to hold all along the way, as for the traffic, it is
 * checked in every frame and not only at the end.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Apps.Demo;
using Dyvo.Platform;
using Dyvo.Platform.Animation;
using Dyvo.Platform.Interface;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Demo;

public class DemoCityTests : RuntimeTest
{
    public override void Dispose()
    {
        // The scene list is process-wide: leave none of the demo's scenes behind for the next test.
        Scenes.Clear();
        base.Dispose();
    }

    /// <summary>
    /// The list is emptied first so that no scene left by another test answers for the path, and
    /// both sets of scenes have to be registered before the load. A path that is not registered
    /// fails the test here.
    /// </summary>
    private void Load(string path)
    {
        Scenes.Clear();
        CustomizationScene.Register();
        DemoScenes.Register();
        Assert.True(Scenes.Load(path));
    }

    [Fact]
    public void The_traffic_drives_round_the_ring_in_its_lane_and_slows_for_the_corners()
    {
        Load("demo/CityAI");
        // Only enabled drivers count as traffic. Comparing their number with the planned starts
        // keeps the loops below from passing with cars missing.
        var traffic = SceneObject.FindObjectsOfType<DYVO_AI>().Where(a => a.enabled).ToArray();
        Assert.Equal(DemoCityAIScene.TrafficStarts.Length, traffic.Length);
        var start = traffic.Select(a => a.CarController!.Transform.Position).ToArray();
        float[] travelled = new float[traffic.Length];
        var last = (Vector3[])start.Clone();
        float topInCorner = 0f;
        for (int frame = 0; frame < 1000; frame++)
        {
            Runtime.RunFrame(0.02f);
            for (int i = 0; i < traffic.Length; i++)
            {
                var p = traffic[i].CarController!.Transform.Position;
                // Adds up the way frame by frame, because on a ring the straight distance from
                // start to end says little: a full lap would give zero.
                travelled[i] += Vector3.Distance(p, last[i]);
                last[i] = p;
                // Always on the ring road's asphalt, on one side or the other.
                float fromRoad = MathF.Min(MathF.Abs(MathF.Abs(p.X) - DemoCity.Ring), MathF.Abs(MathF.Abs(p.Z) - DemoCity.Ring));
                // The ring is a square around the origin, with its sides at |x| = Ring and |z| =
                // Ring. A car passes when it is near either line; in a corner it is near both.
                Assert.True(fromRoad < DemoCity.StreetWidth / 2f, $"{traffic[i].CarController!.SceneObject.Name} left the ring road at {p}");
                // Along a side, in its own lane: the outer one, as traffic keeps right going round anticlockwise.
                if (MathF.Abs(p.Z) < DemoCity.Ring - 15f) Assert.InRange(MathF.Abs(p.X), DemoCityAIScene.Lane - 1.5f, DemoCityAIScene.Lane + 1.5f);
                // Both lane checks leave out the last 15 m before a corner, where a car is turning
                // from one side's lane into the next.
                if (MathF.Abs(p.X) < DemoCity.Ring - 15f) Assert.InRange(MathF.Abs(p.Z), DemoCityAIScene.Lane - 1.5f, DemoCityAIScene.Lane + 1.5f);
                // Within 6 m of both centre lines at once, a 12 m square around each corner.
                bool inCorner = MathF.Abs(MathF.Abs(p.X) - DemoCity.Ring) < 6f && MathF.Abs(MathF.Abs(p.Z) - DemoCity.Ring) < 6f;
                // About the first 2 s are left out, so the corner speed is taken only from traffic
                // that is already under way.
                if (inCorner && frame > 100) topInCorner = MathF.Max(topInCorner, traffic[i].CarController!.absoluteSpeed);
            }
        }
        // 1000 frames of 0.02 s are 20 s, so 120 m asks for an average of 6 m/s.
        for (int i = 0; i < traffic.Length; i++) Assert.True(travelled[i] > 120f, $"{traffic[i].CarController!.SceneObject.Name} drove only {travelled[i]} m in 20 s");
        // The lower bound matters too: if no car had come through a corner, topInCorner would
        // still be 0 and the speed check would prove nothing.
        Assert.InRange(topInCorner, 1f, DemoCityAIScene.CornerSpeed + 10f);
        Assert.Empty(Logs.Errors);
        // The player's car is not one of them and stands at the start.
        var player = DYVO_SceneManager.Instance.activePlayerVehicle!;
        Assert.DoesNotContain(traffic, a => a.CarController == player);
    }

    [Fact]
    public void The_player_s_car_in_the_city_has_its_driver_in_the_seat()
    {
        Load("demo/City");
        DemoWait.UntilReady(Runtime);
        Runtime.RunFrames(50, 0.02f);
        var player = DYVO_SceneManager.Instance.activePlayerVehicle!;
        var figure = player.GetComponentInChildren<DYVO_CharacterController>();
        Assert.NotNull(figure);
        Assert.Same(player, figure!.carController);
        Assert.NotNull(figure.animator?.controller);
        // The figure came after the damage part gathered the body: it is nothing to dent.
        Assert.DoesNotContain(player.Damage!.meshHolders!, h => h is not null && h.Transform.IsChildOf(figure.Transform));
        // Its cabin shows through its own glass; the template, and the cars copied from it, keep theirs.
        string Glass(DYVO_CarController car) => car.GetComponentsInChildren<Dyvo.Platform.Rendering.MeshRenderer>(includeInactive: true)
            .First(r => r.sharedMaterials.Length == DemoCarMeshes.BodyPartCount).sharedMaterials[(int)DemoCarMeshes.BodyPart.Glass]!.shader;
        // Glass finds the body as the first renderer with exactly one material for each body part,
        // so the enum value serves as the index of the glass. The template is checked as well,
        // because a change to a shared material would show there too.
        Assert.Equal(Dyvo.Platform.Rendering.Shader.Transparent, Glass(player));
        Assert.Equal(Dyvo.Platform.Rendering.Shader.Standard, Glass(DYVO_DemoVehicles.Instance!.vehicles![0]!));
        Assert.True(SceneObject.FindObjectOfType<DYVO_RainbowEmission>()!.hue > 0f);
    }

    [Fact]
    public void In_the_city_the_corner_and_the_station_open_the_garage_over_a_hidden_display_and_leaving_gives_everything_back()
    {
        Load("demo/City");
        DemoWait.UntilReady(Runtime);
        Runtime.RunFrames(50, 0.02f);
        var player = DYVO_SceneManager.Instance.activePlayerVehicle!;
        // The garage starts switched off, so the search has to include inactive objects. The
        // display is looked up here as well, while it is still on, and both references are kept
        // for the rest of the test.
        var garage = SceneObject.FindObjectOfType<DemoGarageOverHud>(includeInactive: true)!.SceneObject;
        var hud = SceneObject.Find("DYVO_UI")!;
        var corner = DYVO_CustomizationDemo.Instance!;
        // Single also fails the test if the garage has no such button or more than one.
        var leave = garage.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.SceneObject.Name == "Leave garage");
        Assert.False(garage.ActiveSelf);

        // The corner: the trigger at the plaza's mouth parks the car on the showroom floor.
        DYVO.Transport(player, DemoCity.ShowroomTriggerAt + new Vector3(0f, 0.4f, 0f), Quaternion.Identity);
        Runtime.RunFrames(5, 0.02f);
        Assert.Same(player, corner.vehicle);
        Assert.True(garage.ActiveSelf && corner.showroomCamera!.ActiveSelf);
        // False over an "or" asks that all three are off: the display, the player's camera and the
        // player's control.
        Assert.False(hud.ActiveSelf || corner.JQVCamera!.ActiveSelf || player.canControl);
        Assert.True(Vector3.Distance(player.Transform.Position, corner.location!.Position) < 1.5f);
        leave.onClick.Invoke();
        Runtime.RunFrames(2, 0.02f);
        Assert.True(hud.ActiveSelf && corner.JQVCamera!.ActiveSelf && player.canControl);
        Assert.False(garage.ActiveSelf || corner.showroomCamera!.ActiveSelf);

        // The station on the central cross opens the same screens while the player keeps driving.
        DYVO.Transport(player, DemoCity.CustomizationAt + new Vector3(0f, 0.4f, 0f), Quaternion.Identity);
        Runtime.RunFrames(5, 0.02f);
        // Here the player keeps control, which is what tells the station from the corner.
        Assert.True(garage.ActiveSelf && player.canControl);
        Assert.False(hud.ActiveSelf);
        // The same button has to close the garage although this time no car was parked in the
        // corner.
        leave.onClick.Invoke();
        Runtime.RunFrames(2, 0.02f);
        Assert.False(garage.ActiveSelf);
        Assert.True(hud.ActiveSelf);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void The_menu_over_the_city_leaves_the_display_s_aids_and_bars_uncovered()
    {
        Load(DemoScenes.MenuPath);
        Runtime.RunFrames(3, 0.02f);
        var menu = DYVO_DemoAIO.Instance!;
        var panel = ScreenRect(menu.content!.GetComponent<RectTransform>()!);
        var hud = SceneObject.Find("DYVO_UI")!;
        string[] bottomLeft = { "ABS", "ESP", "TCS", "Indicator Left", "Headlights", "Indicator Right", "Damage Back", "Fuel Back", "NOS Back", "Damage Label" };
        foreach (var rect in hud.GetComponentsInChildren<RectTransform>(includeInactive: true))
        {
            // Elements are picked by object name, so one that is renamed in the display has to be
            // renamed here too.
            if (!bottomLeft.Contains(rect.SceneObject.Name) && rect.SceneObject.Name != "Options" && rect.SceneObject.Name != "Gauge") continue;
            var other = ScreenRect(rect);
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so edges that merely touch do not count: a panel ending at x = 100 leaves one
            // starting at 100 uncovered.
            bool overlap = panel.Min.X < other.Max.X && other.Min.X < panel.Max.X && panel.Min.Y < other.Max.Y && other.Min.Y < panel.Max.Y;
            Assert.False(overlap, $"the menu covers '{rect.SceneObject.Name}'");
        }
    }

    /// <summary>
    /// Corners 0 and 2 are opposite each other, enough for a rectangle that is not rotated. Taking
    /// the minimum and maximum per axis makes the result independent of which of them is the lower
    /// one.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) ScreenRect(RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        return (new Vector2(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y)), new Vector2(MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y)));
    }
}
