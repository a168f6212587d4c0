using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace Dyvo.Apps.Content;

/// <summary>Pieces the code-built scenes share (their plain solids come from <see cref="TestScene.Solid"/>).</summary>
internal static class SceneParts
{
    /// <summary>
    /// A pair of tyre marks along <paramref name="point"/> (side offset, 0..1 along) in <paramref name="steps"/>
    /// segments, their vertex alpha rising from 0 to <paramref name="colour"/>'s alpha mid-way and back.
    /// </summary>
    public static void TyreMarks(Func<float, float, Vector3> point, float side, int steps, float width, Color colour, string shader)
    {
        var trail = new TrailMesh(4 * steps, "Skid marks");
        foreach (float s in new[] { -side, side })
        {
            for (int i = 0; i < steps; i++)
            {
                float t0 = i / (float)steps, t1 = (i + 1) / (float)steps;
                var c0 = colour with { a = colour.a * MathF.Sin(t0 * MathF.PI) };
                var c1 = colour with { a = colour.a * MathF.Sin(t1 * MathF.PI) };
                trail.AddSegment(point(s, t0), point(s, t1), Vector3.UnitY, width, width, c0, c1);
            }
        }
        trail.Apply();
        var marks = new SceneObject("Skid marks");
        marks.AddComponent<MeshFilter>().sharedMesh = trail.Mesh;
        marks.AddComponent<MeshRenderer>().sharedMaterial = new Material(shader) { Name = "Skid marks" };
    }
}
