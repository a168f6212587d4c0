using System.Numerics;
using System.Runtime.InteropServices;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

// The direct dent (when no solver owns the meshes), the apply step that hands the stored vertices to the meshes,
// and the normals after every vertex write: recomputed, welded across seams, and blended back to the authored
// normals where the surface barely moved.
public partial class DYVO_Damage
{
    /// <summary>Two authored normals agree (and may be welded) when their dot product is at least this.</summary>
    public const float SEAM_NORMAL_AGREEMENT = 0.999f;

    // Squared movement below which a vertex keeps its authored normal exactly, m^2.
    private const float UnmovedSqr = 1e-10f;

    /// <summary>
    /// Pushes every stored vertex within <see cref="deformationRadius"/> of the contact along the dent direction,
    /// fully at the contact and not at all at the radius, never farther than <see cref="maximumDamage"/> from its
    /// authored place. A mesh is skipped when no authored vertex lies within the radius.
    /// </summary>
    private void DeformDirect(float impulse)
    {
        var holders = meshHolders;
        var original = originalMeshData;
        var damaged = damagedMeshData;
        if (holders is null || original is null || damaged is null) return;
        var frame = CarController!.Transform;
        var contact = contactPoint.Point;

        var v = frame.InverseTransformPoint(contact);
        float vLength = v.Length();
        var legacy = vLength > DirectionEpsilon ? -v / vLength : Vector3.Zero;

        if (octrees is null || octrees.Length == 0) octrees = new DYVO_Octree?[holders.Length];
        float radius = deformationRadius;
        float radiusSq = radius * radius;
        float strength = impulse * deformationMultiplier / 10f;
        int count = Math.Min(holders.Length, Math.Min(original.Length, Math.Min(damaged.Length, octrees.Length)));

        for (int m = 0; m < count; m++)
        {
            var holder = holders[m];
            if (!EngineObject.IsAlive(holder) || holder!.sharedMesh is null || !holder.SceneObject.ActiveSelf) continue;
            var authored = original[m]?.meshVerts;
            var dented = damaged[m]?.meshVerts;
            if (authored is null || dented is null || authored.Length != dented.Length || authored.Length == 0) continue;

            octrees[m] ??= BuildOctree(holder, authored);
            var p = holder.Transform.InverseTransformPoint(contact);
            var direction = deformationDirectionMode == DeformationDirectionMode.Corrected
                ? holder.Transform.InverseTransformDirection(contactPoint.Normal)
                : legacy;

            var nearest = NearestVertexWithOctree(m, p);
            if ((nearest - p).LengthSquared() > radiusSq) continue;

            for (int k = 0; k < dented.Length; k++)
            {
                var x = dented[k];
                float sq = (p - x).LengthSquared();
                if (sq > radiusSq) continue;
                float f = Mathx.Clamp01(MathF.Sqrt(sq) / radius);
                x += direction * ((1f - f) * strength);
                if (maximumDamage > 0f)
                {
                    var offset = x - authored[k];
                    float distance = offset.Length();
                    if (distance > maximumDamage) x = authored[k] + offset / distance * maximumDamage;
                }
                dented[k] = x;
            }
        }
    }

    // The tree's box is that of the authored vertices it holds: a mesh already dented (a loaded snapshot) no
    // longer shows them, and a vertex outside its leaf's box could be missed by the search.
    private static DYVO_Octree BuildOctree(MeshFilter holder, Vector3[] authored)
    {
        Vector3 min = authored[0], max = authored[0];
        for (int i = 1; i < authored.Length; i++)
        {
            min = Vector3.Min(min, authored[i]);
            max = Vector3.Max(max, authored[i]);
        }
        var tree = new DYVO_Octree(holder, Bounds.FromMinMax(min, max));
        for (int i = 0; i < authored.Length; i++) tree.Insert(authored[i]);
        return tree;
    }

    /// <summary>The authored vertex of mesh <paramref name="meshIndex"/> nearest to a point in that mesh's frame.</summary>
    public Vector3 NearestVertexWithOctree(int meshIndex, Vector3 point)
    {
        if (octrees is null || meshIndex < 0 || meshIndex >= octrees.Length || octrees[meshIndex] is null)
        {
            if (!_warnedOctree)
            {
                _warnedOctree = true;
                Log.Warning("Invalid Octree or mesh index.", this);
            }
            return Vector3.Zero;
        }
        return octrees[meshIndex]!.FindNearestVertex(point);
    }

    /// <summary>
    /// The apply step: raises the damaged event, hands the stored dents to the meshes (unless the solver owns
    /// them) with normals and bounds, and moves every wheel to its stored position.
    /// </summary>
    public void CheckDamage()
    {
        var car = CarController;
        if (car is null || !initialized) return;
        deformingNow = false;
        deformed = true;
        DYVO_Events.Event_OnDYVODamaged(car);
        if (!SolverOwnsMeshes()) WriteMeshes(damagedMeshData);
        PlaceWheels();
    }

    /// <summary>Same as <see cref="CheckDamage"/>; kept for callers that name the single-threaded path.</summary>
    public void CheckDamageRaw() => CheckDamage();

    // Each mesh holder with a mesh takes its entry's vertices, then normals and bounds as configured.
    private void WriteMeshes(OriginalMeshVerts[]? data)
    {
        var holders = meshHolders;
        if (holders is null || data is null) return;
        int count = Math.Min(holders.Length, data.Length);
        for (int m = 0; m < count; m++)
        {
            var mesh = EngineObject.IsAlive(holders[m]) ? holders[m]!.sharedMesh : null;
            var verts = data[m]?.meshVerts;
            if (mesh is null || mesh.IsDestroyed || verts is null || verts.Length != mesh.vertexCount) continue;
            mesh.SetVertices(verts);
            if (recalculateNormals) RecalculateMeshNormals(mesh, m);
            if (recalculateBounds) mesh.RecalculateBounds();
        }
    }

    private void PlaceWheels()
    {
        var all = CarController?.AllWheelColliders;
        var data = damagedWheelData;
        if (all is null || data is null) return;
        int count = Math.Min(all.Length, data.Length);
        for (int i = 0; i < count; i++)
            if (EngineObject.IsAlive(all[i]) && data[i] is not null) all[i].Transform.LocalPosition = data[i].wheelPosition;
    }

    /// <summary>
    /// Normals after a vertex write: recomputed from the triangles, then welded across seams and blended back to
    /// the authored normals on vertices within <see cref="normalDeformBlendRange"/> of their authored place.
    /// </summary>
    public void RecalculateMeshNormals(Mesh mesh, int meshIndex)
    {
        mesh.RecalculateNormals();
        if (!preserveAuthoredNormals || meshIndex < 0) return;
        var authored = authoredNormals is not null && meshIndex < authoredNormals.Length ? authoredNormals[meshIndex] : null;
        var authoredVerts = originalMeshData is not null && meshIndex < originalMeshData.Length ? originalMeshData[meshIndex]?.meshVerts : null;
        var damagedVerts = damagedMeshData is not null && meshIndex < damagedMeshData.Length ? damagedMeshData[meshIndex]?.meshVerts : null;
        if (authored is null || authored.Length == 0 || authoredVerts is null || damagedVerts is null) return;
        int n = mesh.NormalSpan.Length;
        if (authored.Length != n || authoredVerts.Length != n || damagedVerts.Length != n) return;

        normalBuffer.Clear();
        foreach (var normal in mesh.NormalSpan) normalBuffer.Add(normal);
        var buffer = CollectionsMarshal.AsSpan(normalBuffer);

        if (weldSeamNormals)
        {
            if (seamNormalGroups is null) BuildAllSeamNormalGroups();
            var groups = seamNormalGroups is not null && meshIndex < seamNormalGroups.Length ? seamNormalGroups[meshIndex] : null;
            if (groups is not null)
            {
                foreach (var group in groups)
                {
                    var sum = Vector3.Zero;
                    foreach (int k in group) sum += buffer[k];
                    if (sum.LengthSquared() < 1e-12f) continue;
                    var welded = Vector3.Normalize(sum);
                    foreach (int k in group) buffer[k] = welded;
                }
            }
        }

        float range = MathF.Max(normalDeformBlendRange, 1e-4f);
        float rangeSq = range * range;
        for (int k = 0; k < n; k++)
        {
            float dSq = (damagedVerts[k] - authoredVerts[k]).LengthSquared();
            if (dSq <= UnmovedSqr) buffer[k] = authored[k];
            else if (dSq < rangeSq) buffer[k] = Vec.Normalized(Vec.Slerp(authored[k], buffer[k], MathF.Sqrt(dSq) / range));
        }
        mesh.SetNormals(buffer);
    }

    /// <summary>Seam groups of every mesh that has both authored vertices and authored normals.</summary>
    public void BuildAllSeamNormalGroups()
    {
        if (meshHolders is null || originalMeshData is null || authoredNormals is null) return;
        int count = Math.Min(meshHolders.Length, Math.Min(originalMeshData.Length, authoredNormals.Length));
        seamNormalGroups = new int[count][][];
        for (int m = 0; m < count; m++)
            seamNormalGroups[m] = BuildSeamNormalGroups(originalMeshData[m]?.meshVerts, authoredNormals[m]) ?? Array.Empty<int[]>();
    }

    /// <summary>
    /// Groups of vertex indices that share one authored position and agree in authored normal; nothing when the
    /// arrays are missing or differ in length, or when the mesh has no seam.
    /// </summary>
    public static int[][]? BuildSeamNormalGroups(Vector3[]? vertices, Vector3[]? normals)
    {
        if (vertices is null || normals is null || vertices.Length != normals.Length) return null;
        var byPosition = new Dictionary<Vector3, List<int>>();
        var order = new List<List<int>>();
        for (int i = 0; i < vertices.Length; i++)
        {
            if (!byPosition.TryGetValue(vertices[i], out var list))
            {
                list = new List<int>();
                byPosition.Add(vertices[i], list);
                order.Add(list);
            }
            list.Add(i);
        }
        var groups = new List<int[]>();
        var subGroups = new List<List<int>>();
        foreach (var shared in order)
        {
            if (shared.Count < 2) continue;
            subGroups.Clear();
            foreach (int index in shared)
            {
                List<int>? home = null;
                foreach (var sub in subGroups)
                    if (Vector3.Dot(normals[sub[0]], normals[index]) >= SEAM_NORMAL_AGREEMENT) { home = sub; break; }
                if (home is null) subGroups.Add(home = new List<int>());
                home.Add(index);
            }
            foreach (var sub in subGroups)
                if (sub.Count >= 2) groups.Add(sub.ToArray());
        }
        return groups.Count > 0 ? groups.ToArray() : null;
    }
}
