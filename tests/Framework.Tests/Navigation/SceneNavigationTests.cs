using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Pathfinding;
using Dyvo.Platform.Rendering;
using Dyvo.Tests;

namespace Dyvo.Framework.Tests.Pathfinding;

/// <summary>The scenes' navigation: the test track's road loop and the navigation scene's drawing.</summary>
public class SceneNavigationTests : RuntimeTest
{
    [Fact]
    public void The_test_track_bakes_to_one_road_loop_with_the_ramp_beside_it()
    {
        TestTrack.Build();
        var mesh = NavigationWorld.Current.navMesh!;
        Assert.NotNull(mesh);
        var path = new NavMeshPath();
        // From the start straight to the far straight: round a bend, never across the grass of the infield.
        var start = TestTrack.StartPosition;
        var far = new Vector3(-TestTrack.LoopRadius, 0f, 0f);
        Assert.Equal(NavMeshPathStatus.PathComplete, mesh.CalculatePath(start, far, new Vector3(1f, 2f, 1f), path));
        float halfStraight = TestTrack.StraightLength * 0.5f;
        foreach (var c in path.corners)
        {
            // Distance from the loop's centre line: the straights are at |x| = R, the bends round (0, ±100).
            float dz = MathF.Max(0f, MathF.Abs(c.Z) - halfStraight);
            float off = MathF.Abs(MathF.Sqrt(c.X * c.X + dz * dz) - TestTrack.LoopRadius);
            Assert.True(off <= TestTrack.RoadWidth * 0.5f - 1.2f + 0.21f, $"corner {c} is {off} m off the centre line");
        }
        Assert.True(path.length > TestTrack.StraightLength * 0.5f + MathF.PI * 50f, $"path of {path.length} m cuts the infield");
        // The ramp's deck is on the mesh; its 1.6 m lip is no step, so from its top there is no way back down the front.
        Assert.True(mesh.FindPolygon(new Vector3(TestTrack.LoopRadius + 16f, 0.8f, -4f), 0.5f, 0.5f, out _));
        // The slope climbs 5 m over 40 m to the plateau: one walkable piece, but not joined to the road.
        var foot = new Vector3(0f, 0.3f, 3f);
        var plateau = new Vector3(0f, 5f, 55f);
        Assert.Equal(NavMeshPathStatus.PathComplete, mesh.CalculatePath(foot, plateau, new Vector3(1f, 1f, 1f), path));
        Assert.Equal(NavMeshPathStatus.PathPartial, mesh.CalculatePath(foot, start, new Vector3(1f, 2f, 1f), path));
    }

    [Fact]
    public void The_test_tracks_mesh_drawing_starts_hidden_and_N_shows_it()
    {
        var keys = Platform.Input.InputDevices.Of(Runtime).UseTestBackend();
        TestTrack.Build();
        Runtime.RunFrame(1f / 60f);
        var draw = SceneObject.FindObjectOfType<NavMeshDebugDraw>()!;
        var tiles = draw.GetComponentsInChildren<MeshFilter>(includeInactive: true).Single(f => f.SceneObject.Name == "NavMesh Tiles");
        Assert.False(tiles.SceneObject.ActiveSelf);
        Assert.Null(tiles.sharedMesh);
        keys.Press(Platform.Input.Key.N);
        Runtime.RunFrame(1f / 60f);
        Assert.True(tiles.SceneObject.ActiveSelf);
        Assert.Equal(NavigationWorld.Current.navMesh!.polygonCount * 20, tiles.sharedMesh!.vertexCount);
    }

    [Fact]
    public void The_navigation_scene_shows_the_mesh_and_a_path_round_the_wall()
    {
        var agent = NavigationScene.Build();
        Runtime.RunFrames(2, 1f / 60f);
        Assert.True(agent.hasPath);
        var corners = agent.path.corners;
        Assert.True(corners.Length >= 4);
        Assert.Contains(corners, c => MathF.Abs(c.X) < 1.5f && c.Z > RingRoad.WallEndZ);
        var draw = SceneObject.FindObjectOfType<NavMeshDebugDraw>()!;
        var meshes = draw.GetComponentsInChildren<MeshFilter>().Select(f => f.sharedMesh).ToList();
        Assert.Equal(2, meshes.Count);
        Assert.All(meshes, m => Assert.True(m is { vertexCount: > 0 }));
    }
}
