using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>
/// The scene's skid marks: one <see cref="DYVO_Skidmarks"/> renderer per look of ground (grounds with the same
/// template share one), fed by every wheel while it skids. A wheel that changes ground restarts its trail; the ground each wheel last reported on is
/// kept by each wheel, so wheels on different grounds all draw.
/// </summary>
[HookOrder(DYVO_HookOrder.SkidmarksManager)]
public partial class DYVO_SkidmarksManager : DYVO_Singleton<DYVO_SkidmarksManager>
{
    /// <summary>The renderer of each ground material, in the ground-materials table's order; grounds of one look share it.</summary>
    [NotAuthored] public DYVO_Skidmarks?[] skidmarks = Array.Empty<DYVO_Skidmarks?>();
    /// <summary>Per ground material, the index returned by the last accepted mark.</summary>
    [NotAuthored] public int[] skidmarksIndexes = Array.Empty<int>();
    /// <summary>Ground index of the previous call from a caller that keeps none of its own; 0 at start.</summary>
    [NotAuthored] public int _lastGroundIndex;

    /// <summary>Colour of a default mark where a ground has no template: black, opacity from the vertex alpha.</summary>
    private static readonly Color DefaultMarkColor = new(0.02f, 0.02f, 0.02f, 0.85f);

    protected override void OnCreate()
    {
        base.OnCreate();
        if (SceneObject.IsTemplate) return;
        var frictions = DYVOGroundMaterials.frictions ?? Array.Empty<DYVO_GroundMaterials.GroundMaterialFrictions>();
        skidmarks = new DYVO_Skidmarks?[frictions.Length];
        skidmarksIndexes = new int[frictions.Length];
        // A renderer holds a full ring of marks and its mesh, so grounds of one look (the same template, or
        // none) share one: a long ground table costs one renderer per look, not one per entry.
        var byTemplate = new Dictionary<DYVO_Skidmarks, DYVO_Skidmarks>();
        DYVO_Skidmarks? plain = null;
        for (int i = 0; i < frictions.Length; i++)
        {
            var entry = frictions[i];
            var template = entry?.skidmark is { } t && IsAlive(t) ? t : null;
            if (template is null ? plain is not null : byTemplate.ContainsKey(template))
            {
                skidmarks[i] = template is null ? plain : byTemplate[template];
                continue;
            }
            var r = template is null ? DefaultRenderer() : SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            if (template is null) plain = r;
            else byTemplate[template] = r;
            skidmarks[i] = r;
            r.SceneObject.Name = r.SceneObject.Name + "_" + (entry?.name ?? i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            r.Transform.SetParent(Transform, true);
        }
    }

    // A ground without a template still gets marks: dark, carried by the vertex alpha.
    private static DYVO_Skidmarks DefaultRenderer()
    {
        var obj = new SceneObject("Skidmarks");
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Transparent) { Name = "Skid marks", color = DefaultMarkColor };
        return obj.AddComponent<DYVO_Skidmarks>();
    }

    /// <summary>
    /// A skid point on ground <paramref name="groundIndex"/>, linked to <paramref name="lastIndex"/>, from a
    /// caller that keeps no ground of its own: the manager compares with the ground of the previous such call.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, float width, int lastIndex, int groundIndex) =>
        AddSkidMark(pos, normal, intensity, width, lastIndex, groundIndex, ref _lastGroundIndex);

    /// <summary>
    /// A skid point of one wheel on ground <paramref name="groundIndex"/>, linked to the wheel's
    /// <paramref name="lastIndex"/>; the wheel's new last index, or -1 when its trail restarts (it changed
    /// ground, the point cannot be drawn, or the ground has no renderer). <paramref name="lastGroundIndex"/>
    /// is the wheel's own memory of its ground, so wheels on different grounds do not break each other's trails.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, float width, int lastIndex, int groundIndex, ref int lastGroundIndex)
    {
        if (groundIndex != lastGroundIndex)
        {
            lastGroundIndex = groundIndex;
            return -1;
        }
        if ((uint)groundIndex >= (uint)skidmarks.Length || skidmarks[groundIndex] is not { } renderer || !IsAlive(renderer)) return -1;
        int index = renderer.AddSkidMark(pos, normal, intensity, width, lastIndex);
        skidmarksIndexes[groundIndex] = index;
        return index;
    }

    /// <summary>Clears the marks of every ground material.</summary>
    public void CleanSkidmarks()
    {
        for (int i = 0; i < skidmarks.Length; i++) CleanSkidmarks(i);
    }

    /// <summary>Clears the marks of ground <paramref name="groundIndex"/>'s renderer, and so of every ground that shares it.</summary>
    public void CleanSkidmarks(int groundIndex)
    {
        if ((uint)groundIndex >= (uint)skidmarks.Length) return;
        if (skidmarks[groundIndex] is { } r && IsAlive(r)) r.Clean();
    }
}
