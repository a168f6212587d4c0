/*
 * Checks the camera's conversions between world, screen and ray, its frustum planes, and the
 * choice of the main camera. MakeCamera places a camera object in the running scene, and each test
 * then compares projected results with positions known in advance. Screen points carry the depth
 * in Z, which is what lets a point be turned back into world space. The last test changes tags and
 * enabled states in sequence, so each of its assertions depends on the steps before it.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace Dyvo.Tests.Rendering;

public class CameraTests : RuntimeTest
{
    private static Camera MakeCamera(Vector3 position, Quaternion rotation, string name = "cam")
    {
        var obj = new SceneObject(name);
        obj.Transform.SetPositionAndRotation(position, rotation);
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// These are positions in the camera's own space; the test turns them into world space, so the
    /// expected side and depth stay readable whatever the camera's pose.
    /// </summary>
    public static TheoryData<Vector3> InFront => new()
    {
        new Vector3(0, 0, 10),      // straight ahead
        new Vector3(3, 0, 10),      // to the right
        new Vector3(-2, 1.5f, 4),   // up and to the left
    };

    [Theory]
    [MemberData(nameof(InFront))]
    public void A_point_in_front_maps_inside_the_screen_and_back_to_itself(Vector3 local)
    {
        var cam = MakeCamera(new Vector3(1, 2, -3), Rot.Euler(0f, 20f, 0f));
        var world = cam.Transform.TransformPoint(local);
        var screen = cam.WorldToScreenPoint(world);

        Assert.InRange(screen.X, 0f, Screen.width);
        Assert.InRange(screen.Y, 0f, Screen.height);
        // Z is the distance along the camera's forward axis in world units, not a normalised depth
        // value.
        Assert.Equal(local.Z, screen.Z, 3);
        // Rounding to two decimals makes tiny float errors count as zero. A point straight ahead
        // has sign 0, and a result 0.001 pixels off centre must have it too.
        Assert.Equal(MathF.Sign(local.X), MathF.Sign(MathF.Round(screen.X - Screen.width / 2f, 2)));
        // Screen y grows upwards from the bottom left.
        Assert.Equal(MathF.Sign(local.Y), MathF.Sign(MathF.Round(screen.Y - Screen.height / 2f, 2)));

        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
    }

    [Fact]
    public void A_point_behind_the_camera_has_negative_depth_and_is_not_on_screen()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var p = cam.WorldToScreenPoint(new Vector3(0.5f, 0.2f, -5f));
        Assert.True(p.Z < 0f);
        // The depth keeps its sign and size behind the camera, so callers can tell such a point
        // from one in front by Z alone.
        Assert.Equal(-5f, p.Z, 4);
    }

    [Fact]
    public void A_viewport_rectangle_offsets_and_scales_screen_points()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // The view covers the right half and the lower half of the screen, so its centre lies at
        // 0.5 + 0.5 / 2 = 0.75 across and 0 + 0.5 / 2 = 0.25 up. Halving both sides leaves the
        // aspect ratio unchanged.
        cam.rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(Screen.width * 0.75f, centre.X, 2);
        Assert.Equal(Screen.height * 0.25f, centre.Y, 2);
        Assert.Equal(16f / 9f, cam.aspect, 3);
    }

    [Fact]
    public void A_ray_through_a_projected_point_passes_through_the_point()
    {
        var cam = MakeCamera(new Vector3(0, 5, -5), Rot.Euler(30f, 10f, 0f));
        var target = new Vector3(2f, 0f, 4f);
        var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(target));
        // Projects the target onto the ray. GetPoint gives the target back only if the ray passes
        // through it and its direction has unit length.
        float along = Vector3.Dot(target - ray.origin, ray.direction);
        Assert.True(along > 0f);
        Assert.True(Vector3.Distance(ray.GetPoint(along), target) < 1e-3f);
        // The margin of 1.5 leaves room for an origin on the near plane, where points off the axis
        // are farther from the camera than nearClipPlane.
        Assert.True(Vector3.Distance(ray.origin, cam.Transform.Position) < cam.nearClipPlane * 1.5f);
    }

    public static TheoryData<Vector3, Vector3, bool> Boxes => new()
    {
        { new Vector3(0, 0, 10), Vector3.One, true },          // ahead
        { new Vector3(0, 0, -10), Vector3.One, false },        // behind
        { new Vector3(0, 0, 0.1f), new Vector3(0.1f), false }, // closer than the near plane
        { new Vector3(0, 0, 2000), Vector3.One, false },       // beyond the far plane
        { new Vector3(40, 0, 10), Vector3.One, false },        // off to the right
        { new Vector3(0, 30, 10), Vector3.One, false },        // above the view
        { new Vector3(7, 0, 10), new Vector3(4f), true },      // straddles the right edge
        { new Vector3(0, 0, -5), new Vector3(30f), true },     // surrounds the camera
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void The_frustum_box_test_keeps_what_overlaps_the_view_and_drops_the_rest(Vector3 centre, Vector3 size, bool expected)
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // Six planes bound the view: four sides, near and far. This overload fills a buffer owned
        // by the caller.
        Span<Plane> planes = stackalloc Plane[6];
        cam.CalculateFrustumPlanes(planes);
        Assert.Equal(expected, GeometryUtility.TestPlanesAABB(planes, new Bounds(centre, size)));
    }

    [Fact]
    public void Frustum_planes_point_inwards_and_follow_the_camera()
    {
        var cam = MakeCamera(new Vector3(100, 0, 0), Rot.Euler(0f, 90f, 0f)); // looking along +X
        var planes = GeometryUtility.CalculateFrustumPlanes(cam);
        var ahead = new Vector3(150, 0, 0);
        // DotCoordinate is the signed distance to the plane, so a point inside the view must be
        // positive for each of them.
        foreach (var p in planes) Assert.True(Plane.DotCoordinate(p, ahead) > 0f);
        // A camera at the origin with no rotation would see this box, so dropping it shows that
        // the planes use this camera's pose.
        Assert.False(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(0, 0, 10), Vector3.One)));
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_main_else_the_first_enabled_one()
    {
        Assert.Null(Camera.main);
        var first = MakeCamera(Vector3.Zero, Quaternion.Identity, "first");
        var tagged = MakeCamera(Vector3.Zero, Quaternion.Identity, "tagged");
        Assert.Same(first, Camera.main);
        tagged.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.main);
        // Disabling the component and deactivating its object both take a camera out of the
        // choice; the tag alone does not keep it in.
        tagged.enabled = false;
        Assert.Same(first, Camera.main);
        first.SceneObject.SetActive(false);
        Assert.Null(Camera.main);
    }
}
