/*
 * Checks where the garage camera director puts its camera, how it blends, orbits, zooms and
 * circles, and what it does to the scene's other cameras. BoxCar builds the vehicle and Director
 * lets a new director take it over and runs one frame; the tests then pick shots or feed input.
 * Two poses are read: ShotPose, the place the shot asks for, and the garage camera's own
 * transform, which follows it through the blend and moves only as frames run. Expected numbers are
 * worked out by hand from the box's size, so changing the box changes them.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;
using Dyvo.Tests;
using HalvekGames.DYVO;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Framework.Tests.Tuner;

/// <summary>
/// The garage camera on a plain box vehicle, 4.5 m long, 1.4 m high and 2 m wide (largest size E = 4.5 m), its
/// body centred 1 m above its origin, with no player camera in the scene: the spawned garage camera starts from
/// its fixed place behind the vehicle.
/// </summary>
public class CameraDirectorTests : RuntimeTest
{
    /// <summary>
    /// Sixty frames make one second, so the frame counts below read as times.
    /// </summary>
    private const float Step = 1f / 60f;
    private static readonly Vector3 BodySize = new(2f, 1.4f, 4.5f);
    /// <summary>
    /// Half the height is 0.7 m, so the lowest point of the body is at 0.3 m. The floor in these
    /// tests is that height, not zero.
    /// </summary>
    private static readonly Vector3 BodyCentre = new(0f, 1f, 0f);

    /// <summary>
    /// The root stays inactive until mesh and controller are both in place, so the controller goes
    /// active with its body already under it.
    /// </summary>
    private DYVO_CarController BoxCar(float yawDegrees = 0f, Vector3 position = default)
    {
        var root = new SceneObject("Box Car");
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, Rot.Euler(0f, yawDegrees, 0f));
        var body = new SceneObject("Body", root.Transform);
        body.Transform.LocalPosition = BodyCentre;
        body.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(BodySize.X, BodySize.Y, BodySize.Z);
        body.AddComponent<MeshRenderer>().sharedMaterial = new Material();
        var car = root.AddComponent<DYVO_CarController>();
        root.SetActive(true);
        return car;
    }

    /// <summary>
    /// The one frame lets the garage camera reach a first pose before a test looks at it. Tests
    /// that give no library work with the default shots.
    /// </summary>
    private DYVOT_CameraDirector Director(DYVO_CarController car, DYVOT_ShotLibrary? library = null)
    {
        var director = new SceneObject("Director").AddComponent<DYVOT_CameraDirector>();
        director.TakeOver(car, library);
        Runtime.RunFrames(1, Step);
        return director;
    }

    private static DYVOT_ShotLibrary Library(params DYVOT_CameraShot[] shots)
    {
        var library = new DYVOT_ShotLibrary();
        library.shots.AddRange(shots);
        return library;
    }

    [Theory]
    // E = 4.5: 2.75 E = 12.375 m at zoom 1, 0.6 of it at the lowest zoom; the lift is 0.65 x 0.35 E = 1.02375 m.
    [InlineData(1f, 12.375f)]
    [InlineData(0.6f, 7.425f)]
    public void The_default_shot_stands_its_distance_away_and_lifted_by_the_vehicles_size(float zoom, float distance)
    {
        var car = BoxCar();
        var director = Director(car);
        // A positive feed moves closer, and 100 is far more than the range allows, so the zoom
        // stops at its lower limit: 0.6 x 12.375 = 7.425 m.
        if (zoom < 1f) director.FeedZoom(100f);
        Assert.Equal(zoom, director.zoom, 5);
        Assert.Equal(4.5f, director.anchors.BoundsExtent, 4);
        var focus = director.anchors.Focus(DYVOT_ShotKind.Overview);
        Assert.Equal(BodyCentre, focus);
        var (position, rotation, fov) = director.ShotPose();
        // The lift is taken off along with the focus, which leaves the bare arm of the camera;
        // only then is its length the distance and its slope the shot's pitch.
        var offset = position - focus - new Vector3(0f, 1.02375f, 0f);
        Assert.Equal(distance, offset.Length(), 3);
        // 12 degrees up, 35 degrees round from straight in front, looking at the focus.
        Assert.Equal(MathF.Sin(12f * Mathx.Deg2Rad) * distance, offset.Y, 3);
        Assert.Equal(-35f, Vec.SignedAngle(Vec.Forward, Vec.ProjectOnPlane(offset, Vec.Up), Vec.Up) , 2);
        // A dot product above 0.9999 allows less than one degree between the view direction and
        // the line to the focus.
        Assert.True(Vector3.Dot(Vector3.Transform(Vec.Forward, rotation), Vector3.Normalize(focus - position)) > 0.9999f);
        Assert.Equal(55f, fov);
    }

    [Theory]
    [InlineData(DYVOT_ShotKind.Front)]
    [InlineData(DYVOT_ShotKind.Rear)]
    [InlineData(DYVOT_ShotKind.FrontWheel)]
    [InlineData(DYVOT_ShotKind.RearWheel)]
    [InlineData(DYVOT_ShotKind.Spoiler)]
    [InlineData(DYVOT_ShotKind.Underglow)]
    [InlineData(DYVOT_ShotKind.Hood)]
    [InlineData(DYVOT_ShotKind.Side)]
    public void A_vehicle_turned_round_is_framed_at_the_same_body_points(DYVOT_ShotKind kind)
    {
        // The library holds just the shot under test, with no blend, and both directors share it,
        // so the vehicle's placing is the only difference.
        var library = Library(new DYVOT_CameraShot { kind = kind, blendDuration = 0f });
        var straight = Director(BoxCar(), library);
        straight.SetShot(kind);
        var turned = Director(BoxCar(90f, new Vector3(20f, 0f, 0f)), library);
        turned.SetShot(kind);

        // Brings a world point into the vehicle's own space, where the turn of 90 degrees and the
        // shift of 20 m must drop out.
        Vector3 Local(DYVOT_CameraDirector d, Vector3 world) => d.vehicle!.Transform.InverseTransformPoint(world);
        var focus = Local(straight, straight.anchors.Focus(kind));
        Assert.Equal(focus, Local(turned, turned.anchors.Focus(kind)), new VectorComparer(1e-4f));
        Assert.Equal(Local(straight, straight.ShotPose().Position), Local(turned, turned.ShotPose().Position), new VectorComparer(1e-3f));

        // Unturned, the points are exactly the ones worked out from the world box.
        float sy = BodySize.Y, sz = BodySize.Z;
        Vector3 c = BodyCentre, floor = new(0f, BodyCentre.Y - sy / 2f, 0f);
        // For the 4.5 m by 1.4 m box, Front lies 4.5 x 0.38 = 1.71 m ahead of the centre, and
        // FrontWheel 1.44 m ahead at a height of 1 - 0.42 = 0.58 m. Underglow is 0.3 + 0.15 = 0.45
        // m up, measured from the floor and not the centre. Side takes the last arm, the centre
        // itself.
        var expected = kind switch
        {
            DYVOT_ShotKind.Front => c + Vec.Forward * (sz * 0.38f),
            DYVOT_ShotKind.Rear => c - Vec.Forward * (sz * 0.38f),
            DYVOT_ShotKind.FrontWheel => c + Vec.Forward * (sz * 0.32f) - Vec.Up * (sy * 0.3f),
            DYVOT_ShotKind.RearWheel => c - Vec.Forward * (sz * 0.32f) - Vec.Up * (sy * 0.3f),
            DYVOT_ShotKind.Spoiler => c - Vec.Forward * (sz * 0.38f) + Vec.Up * (sy * 0.3f),
            DYVOT_ShotKind.Underglow => new Vector3(c.X, floor.Y + 0.15f, c.Z),
            DYVOT_ShotKind.Hood => c + Vec.Forward * (sz * 0.25f) + Vec.Up * (sy * 0.2f),
            _ => c,
        };
        Assert.Equal(expected, focus, new VectorComparer(1e-4f));
    }

    [Fact]
    public void An_authored_anchor_pins_its_shots_focus()
    {
        var car = BoxCar();
        var pin = new SceneObject("Pin", car.Transform);
        pin.Transform.LocalPosition = new Vector3(0.5f, 0.2f, 1f);
        var anchors = car.SceneObject.AddComponent<DYVOT_CameraAnchorOverride>();
        // Only Front gets a row, so that Rear can show that a shot without one still takes its
        // point from the box.
        anchors.overrides.Add(new DYVOT_CameraAnchorOverride.Row { kind = DYVOT_ShotKind.Front, focus = pin });
        var director = Director(car);
        Assert.Equal(pin.Transform.Position, director.anchors.Focus(DYVOT_ShotKind.Front));
        Assert.Equal(BodyCentre - Vec.Forward * (BodySize.Z * 0.38f), director.anchors.Focus(DYVOT_ShotKind.Rear), new VectorComparer(1e-4f));
    }

    [Fact]
    public void Orbit_and_zoom_stay_within_the_shots_limits()
    {
        var director = Director(BoxCar());
        // 1000 pixels at 0.25 degrees a pixel is 250 degrees, held at the range's 180.
        director.FeedOrbit(1000f, 0f);
        Assert.Equal(180f, director.orbitYawOffset);

        // Pitch: the offset may run far past the range, the pose's pitch stops at 45 and stays there on the way back.
        float Pitch() => MathF.Asin(Vector3.Normalize(director.ShotPose().Position - director.anchors.Focus(DYVOT_ShotKind.Overview) - new Vector3(0f, 1.02375f, 0f)).Y) * Mathx.Rad2Deg;
        // Dragging by a negative y raises the camera: -1000 pixels x 0.25 gives an offset of +250
        // degrees. Unlike the yaw, the stored offset is not cut at the range; the pitch is.
        director.FeedOrbit(0f, -1000f);
        Assert.Equal(250f, director.orbitPitchOffset);
        Assert.Equal(45f, Pitch(), 2);
        // The offset falls to 125, and 12 + 125 is still above 45, so the camera does not move
        // yet.
        director.FeedOrbit(0f, 500f);
        Assert.Equal(45f, Pitch(), 2);
        // Back inside the range (offset 25, pitch 12 + 25), and on below it to the lower limit.
        director.FeedOrbit(0f, 400f);
        Assert.Equal(37f, Pitch(), 2);
        // The offset is now 25 - 100 = -75, which would give a pitch of -63 and is held at -5.
        director.FeedOrbit(0f, 400f);
        Assert.Equal(-5f, Pitch(), 2);

        director.FeedZoom(1f);
        // Each unit of scroll multiplies the zoom by 1 - 0.08, so one step from 1 gives 0.92.
        Assert.Equal(0.92f, director.zoom, 5);
        // Seven steps from 1 would already reach 0.6, and about thirteen back from there reach
        // 1.6; the loops run well past both limits.
        for (int i = 0; i < 20; i++) director.FeedZoom(1f);
        Assert.Equal(0.6f, director.zoom, 5);
        for (int i = 0; i < 40; i++) director.FeedZoom(-1f);
        Assert.Equal(1.6f, director.zoom, 5);
    }

    [Fact]
    public void A_shot_low_enough_to_go_through_the_floor_is_lifted_above_the_vehicles_lowest_point()
    {
        // The negative height multiplier and the downward pitch together would put the camera
        // under the vehicle's lowest point.
        var low = new DYVOT_CameraShot { kind = DYVOT_ShotKind.Side, pitchDeg = -5f, heightMul = -3f, blendDuration = 0f };
        var director = Director(BoxCar(), Library(low));
        director.SetShot(DYVOT_ShotKind.Side);
        float floor = BodyCentre.Y - BodySize.Y / 2f;
        Assert.Equal(floor, director.anchors.FloorY, 4);
        // The camera keeps 0.08 m above the floor: 0.3 + 0.08 = 0.38 m.
        Assert.Equal(floor + 0.08f, director.ShotPose().Position.Y, 4);
    }

    [Fact]
    public void A_blend_eases_into_a_new_shot_and_a_zero_blend_jumps_at_once()
    {
        var slow = new DYVOT_CameraShot { kind = DYVOT_ShotKind.Front, blendDuration = 1f };
        var instant = new DYVOT_CameraShot { kind = DYVOT_ShotKind.Rear, blendDuration = 0f, yawDeg = 180f };
        var director = Director(BoxCar(), Library(new DYVOT_CameraShot(), slow, instant));
        var camera = director.GarageCamera!;

        director.SetShot(DYVOT_ShotKind.Front);
        // Read before any frame runs, this is the place the blend leaves from.
        var start = camera.Transform.Position;
        // Thirty frames are 0.5 s of the 1 s blend. The smooth step of 0.5 is 3 x 0.25 - 2 x 0.125
        // = 0.5, so the camera is at the plain midpoint.
        Runtime.RunFrames(30, Step);
        // The shot's pose ignores the blend: it is already the end point while the camera is still
        // half way there.
        var target = director.ShotPose().Position;
        // Half way through the time, the smooth step is half way along.
        Assert.Equal(0.5f, director.blendT, 3);
        Assert.Equal(Vector3.Lerp(start, target, 0.5f), camera.Transform.Position, new VectorComparer(1e-3f));
        // One frame more than the remaining half second, so rounding in the summed steps cannot
        // leave the blend just short of 1.
        Runtime.RunFrames(31, Step);
        Assert.Equal(1f, director.blendT);
        Assert.Equal(target, camera.Transform.Position, new VectorComparer(1e-3f));

        // The same shot again restarts nothing.
        director.SetShot(DYVOT_ShotKind.Front);
        Assert.Equal(1f, director.blendT);

        director.SetShot(DYVOT_ShotKind.Rear);
        // Even without a blend the camera is moved by a frame, not by SetShot itself.
        Runtime.RunFrames(1, Step);
        Assert.Equal(director.ShotPose().Position, camera.Transform.Position, new VectorComparer(1e-4f));
    }

    [Fact]
    public void With_an_empty_library_every_shot_is_a_new_default_one_and_restarts_the_blend()
    {
        var director = Director(BoxCar(), new DYVOT_ShotLibrary());
        // A second lets the opening blend finish, so the 0 read below can only come from a
        // restart.
        Runtime.RunFrames(60, Step);
        Assert.Equal(1f, director.blendT);
        var first = director.currentShot;
        // Asking for the kind already shown restarts the blend here, because an empty library
        // answers with a new shot object and the director sees a different shot. With a shot from
        // a filled library the same request changes nothing.
        director.SetShot(DYVOT_ShotKind.Overview);
        Assert.Equal(0f, director.blendT);
        Assert.NotSame(first, director.currentShot);
        Assert.Equal(DYVOT_ShotKind.Overview, director.currentShot!.kind);
    }

    [Fact]
    public void Left_alone_an_idle_shot_circles_after_its_wait_and_the_user_resets_the_wait()
    {
        var idle = new DYVOT_CameraShot { idleAutoOrbit = true, autoOrbitSpeed = 10f };
        var director = Director(BoxCar(), Library(idle));
        // The wait is set before time runs, and the zero orbit leaves the yaw at 0, so any yaw
        // read later comes from the circling alone.
        director.idleSecondsBeforeAutoOrbit = 2f;
        director.FeedOrbit(0f, 0f);
        // One second is less than the wait of two, so the yaw must still be 0.
        Runtime.RunFrames(60, Step);
        Assert.Equal(0f, director.orbitYawOffset);
        // Three seconds in all, one of them past the wait. The range around 10 degrees leaves room
        // for the exact frame on which the circling starts.
        Runtime.RunFrames(120, Step);
        // Two seconds of wait, then about one second of circling at 10 degrees a second.
        Assert.InRange(director.orbitYawOffset, 8f, 12f);
    }

    [Fact]
    public void Take_over_suppresses_the_other_cameras_and_listeners_and_release_gives_them_back()
    {
        var other = new SceneObject("Scene Camera") { Tag = Camera.MainCameraTag };
        var otherCamera = other.AddComponent<Camera>();
        var otherListener = other.AddComponent<Dyvo.Platform.Audio.AudioListener>();
        var offscreen = new SceneObject("Mirror").AddComponent<Camera>();
        // A camera that draws into a texture does not compete for the screen, so the take-over
        // must leave it enabled.
        offscreen.targetTexture = new RenderTexture(64, 64);
        var director = Director(BoxCar());
        // Without a player camera the main camera's object is the rig that goes off.
        Assert.False(other.ActiveSelf);
        Assert.True(offscreen.enabled);
        Assert.Same(director.GarageCamera, Camera.main);

        // One frame after the release the scene camera is the main one again, no director is
        // registered as active and the garage camera's object can no longer be found by name.
        director.Release();
        Runtime.RunFrames(1, Step);
        Assert.True(other.ActiveSelf && otherCamera.enabled && otherListener.enabled);
        Assert.Same(otherCamera, Camera.main);
        Assert.Null(DYVOT_CameraDirector.ActiveDirector);
        Assert.Null(SceneObject.Find(DYVOT_CameraDirector.GarageCameraName));
    }

    [Fact]
    public void Pointers_on_the_viewport_orbit_pinch_and_scroll()
    {
        var director = Director(BoxCar());
        // The viewport is never handed the director; the test relies on it reaching the one in
        // charge by itself.
        var drag = new SceneObject("Viewport").AddComponent<DYVOT_ViewportDrag>();
        // The position is where the finger is on the screen and the delta how far it moved in this
        // event; orbiting goes by the delta, pinching by the distance between positions.
        PointerEventData Pointer(int id, float x, float y, float dx = 0f, float dy = 0f) =>
            new(null) { pointerId = id, position = new Vector2(x, y), delta = new Vector2(dx, dy) };

        drag.OnPointerDown(Pointer(1, 100f, 100f));
        drag.OnDrag(Pointer(1, 140f, 100f, 40f, 0f));
        // 40 pixels x 0.25 degrees a pixel.
        Assert.Equal(10f, director.orbitYawOffset, 4);

        // A second finger: the first two-finger frame only records the distance (here 200 px).
        drag.OnPointerDown(Pointer(2, 340f, 100f));
        drag.OnDrag(Pointer(2, 340f, 100f, 0f, 0f));
        // The first finger was last seen at x = 140, so the distance is 340 - 140. The zoom stays
        // at 1 because there is no earlier distance to compare with.
        Assert.Equal(200f, drag.lastPinchDistance, 3);
        Assert.Equal(1f, director.zoom);
        Assert.Equal(10f, director.orbitYawOffset, 4);
        // Spreading by 72 px (a tenth of the 720 px screen) zooms by 0.1 x 18 = 1.8 scroll units.
        drag.OnDrag(Pointer(2, 412f, 100f, 72f, 0f));
        // The factor is 1 - 0.144, so the zoom becomes 0.856, well inside the limits.
        Assert.Equal(Mathx.Clamp(1f - 0.08f * 1.8f, 0.6f, 1.6f), director.zoom, 4);
        // The 72 pixels of movement would be 18 degrees for a single finger; with two down they
        // must not turn the camera.
        Assert.Equal(10f, director.orbitYawOffset, 4);

        // Lifting one finger goes back to orbiting.
        drag.OnPointerUp(Pointer(2, 412f, 100f));
        drag.OnDrag(Pointer(1, 180f, 100f, 40f, 0f));
        Assert.Equal(20f, director.orbitYawOffset, 4);

        var zoomed = director.zoom;
        drag.OnScroll(new PointerEventData(null) { scrollDelta = new Vector2(0f, -1f) });
        // A scroll of -1 moves away by the factor 1.08, applied to the zoom the pinch left: 0.856
        // x 1.08 is about 0.924.
        Assert.Equal(zoomed * 1.08f, director.zoom, 4);
    }

    /// <summary>
    /// Takes two points as equal when they lie within the tolerance of each other. The hash is the
    /// same for every vector, because points that count as equal could otherwise get different
    /// hashes.
    /// </summary>
    private sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
