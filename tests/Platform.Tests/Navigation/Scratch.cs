/*
 * Bakes a flat ring, sends an agent part of the way round it, and prints the bake report, the
 * path's corridor and its corners. The result is the printed text, read by a person, since nothing
 * is asserted.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Navigation;
using Dyvo.Tests;
using Xunit.Abstractions;
namespace Dyvo.Platform.Tests.Navigation;
public class ScratchTests : RuntimeTest
{
    private readonly ITestOutputHelper _out;
    public ScratchTests(ITestOutputHelper o) { _out = o; }
    /// <summary>
    /// Vertices come in pairs, inner at radius 45 and outer at 55, so segment i starts at index 2 *
    /// i.
    /// </summary>
    static NavMeshBuildSource Ring()
    {
        int segments = 96; float radius = 50, width = 10;
        var vertices = new Vector3[segments * 2];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            vertices[2 * i] = d * (radius - width * 0.5f);
            vertices[2 * i + 1] = d * (radius + width * 0.5f);
        }
        var triangles = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            // The modulo closes the ring: for segment 95, a is 190 while c and d wrap to 0 and 1.
            int a = 2 * i, b = a + 1, c = 2 * ((i + 1) % segments), d = c + 1;
            int t = i * 6;
            // This winding faces the triangles up, as the other walkable sources do.
            triangles[t] = a; triangles[t + 1] = c; triangles[t + 2] = b;
            triangles[t + 3] = b; triangles[t + 4] = c; triangles[t + 5] = d;
        }
        return new NavMeshBuildSource("ring", vertices, triangles, NavMeshSourceKind.Walkable);
    }
    [Fact]
    public void Dump()
    {
        var mesh = NavigationWorld.Current.Bake(new[] { Ring() }, new NavMeshBuildSettings())!;
        _out.WriteLine(NavMeshBuilder.lastReport!.ToString());
        // From 100 to 170 degrees on the centre line. The straight chord would dip to radius 50 *
        // cos 35°, about 41, inside the hole, so the path must bend.
        var obj = new SceneObject("A"); obj.Transform.Position = new Vector3(50f*MathF.Cos(100f*MathF.PI/180), 0, 50f*MathF.Sin(100f*MathF.PI/180));
        var agent = obj.AddComponent<NavMeshAgent>();
        agent.SetDestination(new Vector3(50f*MathF.Cos(170f*MathF.PI/180), 0, 50f*MathF.Sin(170f*MathF.PI/180)));
        var p = agent.path;
        for (int i = 0; i < p.CorridorCount; i++)
        {
            int q = p.Corridor[i];
            mesh.GetRect(q, out var xa, out var za, out var xb, out var zb);
            int l = p.CorridorLinks[i];
            // A negative entry means no link leaves this polygon, so it must not index the link
            // arrays.
            string link = l >= 0 ? $"link side {mesh.LinkSide[l]} to {mesh.LinkTo[l]} A {mesh.LinkA[l]} B {mesh.LinkB[l]}" : "";
            _out.WriteLine($"{q}: [{xa},{xb}]x[{za},{zb}] {link}");
        }
        _out.WriteLine(string.Join(" ", p.corners));
    }
}
