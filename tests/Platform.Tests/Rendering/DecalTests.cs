/*
 * Checks how a decal projects its picture onto the meshes inside its box. Ground and LookingDown
 * set up a receiver and a decal, and Refresh is then called by hand with the render world's
 * renderers. The result is read from ProjectedMesh, which is null when nothing was hit, and
 * RebuildCount shows whether Refresh did the work again.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace Dyvo.Tests.Rendering;

public class DecalTests : RuntimeTest
{
    private static MeshRenderer Ground(Vector3 position)
    {
        var obj = new SceneObject("ground");
        obj.Transform.Position = position;
        // A 10 by 10 plane in 10 by 10 cells has lines one unit apart, so decal edges can fall
        // inside triangles and force them to be cut.
        obj.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(10f, 10f, 10, 10);
        var r = obj.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material();
        return r;
    }

    private static Decal LookingDown(Vector3 position, Vector3 size)
    {
        var obj = new SceneObject("decal");
        obj.Transform.SetPositionAndRotation(position, Rot.Euler(90f, 0f, 0f)); // forward points down
        var d = obj.AddComponent<Decal>();
        d.size = size;
        return d;
    }

    [Fact]
    public void A_decal_covers_the_part_of_the_surface_inside_its_box_with_the_whole_picture()
    {
        Ground(Vector3.Zero);
        var decal = LookingDown(new Vector3(0.3f, 0.2f, 0.1f), new Vector3(2f, 1f, 1f));
        decal.Refresh(RenderWorld.Of(Runtime).Renderers);
        var mesh = decal.ProjectedMesh!;
        Assert.NotNull(mesh);

        // The projected vertices are in the decal's own space and must be transformed before they
        // can be compared with the ground.
        var world = mesh.VertexSpan.ToArray().Select(v => decal.Transform.TransformPoint(v)).ToArray();
        Assert.All(world, p => Assert.Equal(decal.surfaceOffset, p.Y, 4));
        // The box is 2 wide around x = 0.3, which gives -0.7 to 1.3. Its height of 1 lies along
        // world Z because the decal is pitched down.
        Assert.Equal(-0.7f, world.Min(p => p.X), 3);
        Assert.Equal(1.3f, world.Max(p => p.X), 3);
        Assert.Equal(1f, world.Max(p => p.Z) - world.Min(p => p.Z), 3);
        Assert.Equal(0f, mesh.UVSpan.ToArray().Min(u => u.X), 3);
        Assert.Equal(1f, mesh.UVSpan.ToArray().Max(u => u.Y), 3);
        float area = 0f;
        var tris = mesh.GetIndexSpan(0);
        for (int t = 0; t < tris.Length; t += 3)
        {
            var face = Vector3.Cross(world[tris[t + 1]] - world[tris[t]], world[tris[t + 2]] - world[tris[t]]);
            Assert.True(face.Y > 0f, "projected faces keep the surface's front");
            area += face.Length() * 0.5f;
        }
        // The 2 × 1 footprint has area 2, so a missing or doubled piece of surface would change
        // the sum.
        Assert.Equal(2f, area, 3);
    }

    [Fact]
    public void Surfaces_outside_the_box_or_facing_away_receive_nothing()
    {
        Ground(new Vector3(0f, -3f, 0f));       // below the projection depth
        var decal = LookingDown(Vector3.Zero, Vector3.One);
        decal.Refresh(RenderWorld.Of(Runtime).Renderers);
        Assert.Null(decal.ProjectedMesh);

        // At x = 20 the decal is clear of the first ground, which ends at x = 5. The new ground is
        // only 0.2 away, so distance cannot be the reason it receives nothing.
        var up = LookingDown(new Vector3(20f, -0.2f, 0f), Vector3.One);
        up.Transform.Rotation = Rot.Euler(-90f, 0f, 0f); // looks up at the ground's back
        Ground(new Vector3(20f, 0f, 0f));
        up.Refresh(RenderWorld.Of(Runtime).Renderers);
        Assert.Null(up.ProjectedMesh);
    }

    [Fact]
    public void The_projection_is_rebuilt_only_when_a_receiver_moves_relative_to_the_decal()
    {
        var ground = Ground(Vector3.Zero);
        var decal = LookingDown(Vector3.Zero, Vector3.One);
        // Parenting with the world pose kept lets one move of the ground carry the decal along.
        decal.Transform.SetParent(ground.Transform, true);
        var renderers = RenderWorld.Of(Runtime).Renderers;
        decal.Refresh(renderers);
        decal.Refresh(renderers);
        Assert.Equal(1, decal.RebuildCount);

        ground.Transform.Position = new Vector3(5f, 1f, 2f); // both move together
        decal.Refresh(renderers);
        // The pose of the ground relative to the decal is unchanged, so the old projection still
        // fits although both world positions differ.
        Assert.Equal(1, decal.RebuildCount);

        // Moving the decal within its parent changes the relative pose, which makes the projection
        // out of date.
        decal.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        decal.Refresh(renderers);
        Assert.Equal(2, decal.RebuildCount);
    }
}
