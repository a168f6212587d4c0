/*
 * Checks how DYVO_GetBounds measures an object hierarchy: the centre of its bounds, its largest
 * half extent and its biggest mesh. The scenes are made of boxes of known size, placed by Drawn,
 * so that the expected numbers can be worked out by hand.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Foundation;

public class GetBoundsTests : RuntimeTest
{
    [Fact]
    public void The_centre_is_that_of_the_union_of_active_drawn_meshes()
    {
        var root = new SceneObject("Car");
        root.Transform.Position = new Vector3(10f, 0f, 0f);
        Drawn("Body", root.Transform, new Vector3(2f, 1f, 4f), Vector3.Zero);
        Drawn("Roof box", root.Transform, new Vector3(1f, 1f, 1f), new Vector3(0f, 2f, 0f));
        // If this inactive box counted, z would run from -2 to 50.5 and the centre would move to
        // 24.25.
        Drawn("Hidden", root.Transform, new Vector3(1f, 1f, 1f), new Vector3(0f, 0f, 50f)).SceneObject.SetActive(false);

        // Union: y from -0.5 to 2.5, centred on 1; x and z symmetric about the root.
        var c = DYVO_GetBounds.GetBoundsCenter(root.Transform);
        // The root stands at x = 10, so the centre is given in world space.
        Assert.Equal(10f, c.X, 1e-4f);
        Assert.Equal(1f, c.Y, 1e-4f);
        Assert.Equal(0f, c.Z, 1e-4f);
    }

    [Fact]
    public void Particles_alone_give_the_zero_centre_and_no_extent()
    {
        var smoke = new SceneObject("Smoke");
        smoke.Transform.Position = new Vector3(3f, 4f, 5f);
        smoke.AddComponent<ParticleSystem>();
        // With no mesh to measure, the result is the zero vector and not the object's own position
        // of (3, 4, 5).
        Assert.Equal(Vector3.Zero, DYVO_GetBounds.GetBoundsCenter(smoke.Transform));
        Assert.Equal(0f, DYVO_GetBounds.MaxBoundsExtent(smoke.Transform));
        Assert.Null(DYVO_GetBounds.GetBiggestMesh(smoke.Transform));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, 30f, 0f)]
    [InlineData(20f, 45f, 70f)]
    public void The_largest_extent_is_the_objects_own_size_whatever_its_rotation(float x, float y, float z)
    {
        var wheel = new SceneObject("Wheel");
        wheel.Transform.Position = new Vector3(1f, 0.3f, -2f);
        // Half of 0.68 gives the expected 0.34; the 0.1 offset moves the tyre but does not make it
        // larger. Measured along the world axes, the 30 degree case would give about 0.357.
        Drawn("Tyre", wheel.Transform, new Vector3(0.25f, 0.68f, 0.68f), new Vector3(0.1f, 0f, 0f));
        var rotation = Rot.Euler(x, y, z);
        wheel.Transform.Rotation = rotation;
        // Cleared first, so that the last assert can tell whether measuring left a trace on the
        // transform.
        wheel.Transform.hasChanged = false;

        Assert.Equal(0.34f, DYVO_GetBounds.MaxBoundsExtent(wheel.Transform), 1e-4f);
        Assert.Equal(rotation, wheel.Transform.Rotation);
        Assert.False(wheel.Transform.hasChanged);
    }

    [Fact]
    public void The_biggest_mesh_wins_and_equal_sizes_keep_the_first_in_hierarchy_order()
    {
        var root = new SceneObject("Wheel");
        // A filter without a mesh comes first in the hierarchy and must be passed over, neither
        // chosen nor causing an exception.
        new SceneObject("Empty holder", root.Transform).AddComponent<MeshFilter>();
        var first = Drawn("Rim", root.Transform, new Vector3(1f, 1f, 1f), Vector3.Zero).GetComponent<MeshFilter>();
        var twin = Drawn("Rim copy", root.Transform, new Vector3(1f, 1f, 1f), Vector3.Zero).GetComponent<MeshFilter>();
        Assert.Same(first, DYVO_GetBounds.GetBiggestMesh(root.Transform));
        Assert.NotSame(twin, first);

        // Being larger along one axis is enough to win, even as the last child.
        var tyre = Drawn("Tyre", root.Transform, new Vector3(1f, 1.2f, 1f), Vector3.Zero).GetComponent<MeshFilter>();
        Assert.Same(tyre, DYVO_GetBounds.GetBiggestMesh(root.Transform));
    }

    [Fact]
    public void Without_any_mesh_there_is_no_biggest_mesh()
    {
        var root = new SceneObject("Bare");
        new SceneObject("Holder", root.Transform).AddComponent<MeshFilter>();
        Assert.Null(DYVO_GetBounds.GetBiggestMesh(root.Transform));
    }

    /// <summary>
    /// Adds both the filter that holds the mesh and the renderer that draws it. The box is centred
    /// on the object's origin, which the expected bounds rely on; the renderer is returned so that
    /// callers can reach the object and its filter.
    /// </summary>
    private static MeshRenderer Drawn(string name, Transform parent, Vector3 size, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        o.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(size);
        return o.AddComponent<MeshRenderer>();
    }
}
