using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO;

/// <summary>
/// Stores and restores a vehicle's damage snapshot as JSON in the preference "&lt;saveName&gt;_DamageData". A
/// snapshot is applied only to the rig it was taken from (same meshes with the same vertex counts, same wheel
/// count) and only when every number in it is finite and within what damage can do (vertices no farther from
/// their authored places than <see cref="DYVO_Damage.maximumDamage"/> and a margin, wheels inside the body's
/// bounds); otherwise the vehicle and the stored entry are left as they are.
/// </summary>
public static class DYVO_DamageData
{
    public const string KeySuffix = "_DamageData";

    public static string KeyOf(string saveName) => (saveName ?? "") + KeySuffix;

    public static void SaveDamage(DYVO_CarController vehicle, string saveName) => SaveDamageRaw(vehicle, saveName);

    public static void LoadDamage(DYVO_CarController vehicle, string saveName) => LoadDamageRaw(vehicle, saveName);

    public static void DeleteDamage(string saveName)
    {
        Preferences.DeleteKey(KeyOf(saveName));
        Preferences.Save();
    }

    public static void SaveDamageRaw(DYVO_CarController vehicle, string saveName)
    {
        var damage = vehicle.Damage;
        if (damage is null)
        {
            Log.Error("Damage component couldn't found on the vehicle named: " + vehicle.SceneObject.Name + "!", vehicle);
            return;
        }
        damage.damageData ??= new DYVO_Damage.DamageData();
        damage.damageData.Initialize(damage);
        Preferences.SetString(KeyOf(saveName), Json.Serialize(damage.damageData));
        // Written through at once: a snapshot is worth keeping even when the program does not quit cleanly.
        Preferences.Save();
        if (DYVO_Settings.Instance.verboseLog) Log.Info("Damage Saved For " + damage.Transform.Root.SceneObject.Name, damage);
    }

    public static void LoadDamageRaw(DYVO_CarController vehicle, string saveName)
    {
        string name = vehicle.SceneObject.Name;
        var damage = vehicle.Damage;
        if (damage is null)
        {
            Log.Error("Damage component couldn't found on the vehicle named: " + name + "!", vehicle);
            return;
        }
        string key = KeyOf(saveName);
        if (!Preferences.HasKey(key))
        {
            Log.Warning("No saved damage data found for key '" + key + "'.", damage);
            return;
        }
        if (!Json.TryDeserialize<DYVO_Damage.DamageData>(Preferences.GetString(key), out var data, out _))
        {
            Log.Error("Damage data couldn't found on the vehicle named: " + name + "!", damage);
            return;
        }
        if (!FitsRig(data, damage, vehicle))
        {
            Log.Warning("Saved damage data doesn't match the current rig of vehicle '" + name + "' (mesh/wheel layout changed since save). Skipping load; vehicle left intact.", damage);
            return;
        }
        if (!AllFinite(data))
        {
            Log.Warning("Saved damage data of vehicle '" + name + "' holds numbers that are not finite. Skipping load; vehicle left intact.", damage);
            return;
        }
        if (OutOfReach(data, damage, vehicle) is { } why)
        {
            Log.Warning("Saved damage data of vehicle '" + name + "' holds what no damage can do (" + why + "). Skipping load; vehicle left intact.", damage);
            return;
        }

        var solver = vehicle.DeformationSolver;
        bool islandsBuilt = solver is not null && solver.IsActiveAndEnabled && ((IDYVO_DeformationSolver)solver).IslandsBuilt;
        damage.AbandonPendingRepair();

        damage.originalMeshData = data.originalMeshData;
        damage.originalWheelData = data.originalWheelData;
        damage.damagedMeshData = data.damagedMeshData;
        damage.damagedWheelData = data.damagedWheelData;
        // The trees and seam groups were built from the authored data just replaced.
        damage.octrees = null;
        damage.seamNormalGroups = null;

        var lights = damage.lights ?? Array.Empty<DYVO_Light?>();
        if (data.lightData is { } lightData)
            for (int i = 0; i < Math.Min(lightData.Length, lights.Length); i++)
                if (EngineObject.IsAlive(lights[i])) lights[i]!.broken = lightData[i];

        if (data.dataVersion > 0)
        {
            if (data.zoneHealth is { Length: >= 4 } saved && damage.zoneHealth is { } health)
                for (int z = 0; z < Math.Min(4, health.Length); z++) health[z] = Math.Clamp(saved[z], 0f, 100f);

            var parts = damage.parts ?? Array.Empty<DYVO_DetachablePart?>();
            if (data.partData is { } partData)
                for (int i = 0; i < Math.Min(partData.Length, parts.Length); i++)
                    if (EngineObject.IsAlive(parts[i])) parts[i]!.RestoreState(partData[i].strength, partData[i].broken);

            var wheels = vehicle.AllWheelColliders;
            if (data.wheelDeflated is { } deflated)
                for (int i = 0; i < Math.Min(deflated.Length, wheels.Length); i++)
                {
                    if (!EngineObject.IsAlive(wheels[i])) continue;
                    if (deflated[i]) wheels[i].Deflate();
                    else wheels[i].Inflate();
                }
        }

        damage.MarkDamaged();
        damage.repairNow = false;
        damage.deformingNow = true;
        damage.deformed = false;
        damage.CheckDamage();

        if (islandsBuilt) ((IDYVO_DeformationSolver)solver!).RebindToLoadedState();
        if (DYVO_Settings.Instance.verboseLog) Log.Info("Damage data loaded on vehicle named: " + name, damage);
    }

    // The snapshot's meshes must be this vehicle's meshes, vertex for vertex, and its wheels this vehicle's wheels.
    private static bool FitsRig(DYVO_Damage.DamageData data, DYVO_Damage damage, DYVO_CarController vehicle)
    {
        var holders = damage.meshHolders;
        var original = data.originalMeshData;
        var damaged = data.damagedMeshData;
        if (original is null || damaged is null || holders is null) return false;
        if (original.Length != holders.Length || damaged.Length != holders.Length) return false;
        for (int i = 0; i < holders.Length; i++)
        {
            var mesh = EngineObject.IsAlive(holders[i]) ? holders[i]!.sharedMesh : null;
            int vertexCount = mesh is null || mesh.IsDestroyed ? -1 : mesh.vertexCount;
            // Both arrays are indexed by the same vertex index when dents are clamped and repaired.
            if (damaged[i]?.meshVerts is not { } dented || dented.Length != vertexCount) return false;
            if (original[i]?.meshVerts is not { } authored || authored.Length != vertexCount) return false;
        }
        int wheelCount = vehicle.AllWheelColliders?.Length ?? 0;
        if (data.originalWheelData is not { } ow || data.damagedWheelData is not { } dw) return false;
        if (ow.Length != wheelCount || dw.Length != wheelCount) return false;
        foreach (var pose in ow) if (pose is null) return false;
        foreach (var pose in dw) if (pose is null) return false;
        return true;
    }

    // Float noise and the solver's last sub-step past its clamp stay far below this, m.
    private const float ReachMargin = 0.05f;

    /// <summary>
    /// Why a finite snapshot cannot be the vehicle's own damage, or nothing: a vertex whose authored place differs,
    /// one dented farther than the damage reaches, or a wheel outside the body. The authored places are the damage
    /// component's own, else the meshes'.
    /// </summary>
    private static string? OutOfReach(DYVO_Damage.DamageData data, DYVO_Damage damage, DYVO_CarController vehicle)
    {
        var holders = damage.meshHolders!;
        var car = vehicle.Transform;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < holders.Length; i++)
        {
            var mesh = holders[i]!.sharedMesh!;
            var authored = damage.originalMeshData is { } own && i < own.Length && own[i]?.meshVerts is { } a && a.Length == mesh.vertexCount ? a : mesh.vertices;
            Vector3 mlo = new(float.MaxValue), mhi = new(float.MinValue);
            foreach (var v in authored) { mlo = Vector3.Min(mlo, v); mhi = Vector3.Max(mhi, v); }
            float reach = (damage.maximumDamage > 0f ? damage.maximumDamage : Vector3.Distance(mlo, mhi)) + ReachMargin;
            var original = data.originalMeshData![i].meshVerts;
            var dented = data.damagedMeshData![i].meshVerts;
            for (int k = 0; k < authored.Length; k++)
            {
                if (Vector3.Distance(original[k], authored[k]) > ReachMargin) return $"mesh {i} vertex {k}'s authored place moved";
                if (Vector3.Distance(dented[k], authored[k]) > reach) return $"mesh {i} vertex {k} dented {Vector3.Distance(dented[k], authored[k]):G3} m";
                var inCar = car.InverseTransformPoint(holders[i]!.Transform.TransformPoint(authored[k]));
                lo = Vector3.Min(lo, inCar);
                hi = Vector3.Max(hi, inCar);
            }
        }
        if (lo.X > hi.X) return null;
        // A hard hit can push a wheel across the car and out of the far side before it tears off; within one
        // body length of the body is still damage, anything beyond is not.
        var size = hi - lo;
        var grow = new Vector3(MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
        lo -= grow;
        hi += grow;
        var wheels = vehicle.AllWheelColliders;
        for (int i = 0; i < wheels.Length; i++)
        {
            if (damage.originalWheelData is { } own && i < own.Length && own[i] is { } authored
                && Vector3.Distance(authored.wheelPosition, data.originalWheelData![i].wheelPosition) > ReachMargin)
                return $"wheel {i}'s authored place moved";
            var parent = wheels[i].Transform.Parent;
            foreach (var pose in new[] { data.originalWheelData![i], data.damagedWheelData![i] })
            {
                var at = car.InverseTransformPoint(parent is null ? pose.wheelPosition : parent.TransformPoint(pose.wheelPosition));
                if (Vector3.Clamp(at, lo, hi) != at) return $"wheel {i} at {at} lies outside the body";
            }
        }
        return null;
    }

    private static bool AllFinite(DYVO_Damage.DamageData data)
    {
        foreach (var entry in data.originalMeshData!)
            foreach (var v in entry.meshVerts) if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return false;
        foreach (var entry in data.damagedMeshData!)
            foreach (var v in entry.meshVerts) if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return false;
        foreach (var pose in data.originalWheelData!) if (!Finite(pose)) return false;
        foreach (var pose in data.damagedWheelData!) if (!Finite(pose)) return false;
        if (data.zoneHealth is { } health) foreach (float h in health) if (!float.IsFinite(h)) return false;
        if (data.partData is { } partData) foreach (var p in partData) if (!float.IsFinite(p.strength)) return false;
        return true;
    }

    private static bool Finite(DYVO_Damage.OriginalWheelPos pose) =>
        float.IsFinite(pose.wheelPosition.X) && float.IsFinite(pose.wheelPosition.Y) && float.IsFinite(pose.wheelPosition.Z) &&
        float.IsFinite(pose.wheelRotation.X) && float.IsFinite(pose.wheelRotation.Y) &&
        float.IsFinite(pose.wheelRotation.Z) && float.IsFinite(pose.wheelRotation.W);
}
