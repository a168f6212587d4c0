using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

// Repair and stand-down (the damage component decides when), rebinding to loaded data, the memory release,
// detached parts, and the material presets.
public partial class DYVO_DeformationSolver
{
    // A clustered particle carries its vertices at fixed offsets, taken from the shape it was last seeded
    // from. After a re-seed from a dented shape (a load, a hand-over from the direct dent, a dent during the
    // build) those offsets are the dented ones, and a body pulled back to its authored particles would keep the
    // vertices' share of the dent (centimetres on a decimated body). A repair sets them to the authored offsets
    // first, keeping the dented ones so that a pre-empted repair returns to exactly the shape it left.
    [NotAuthored] public Vector3[]?[]? repairVertexOffsets;

    /// <summary>Starts a springing repair on every island (frozen ones are unfrozen first).</summary>
    public void BeginRepair()
    {
        if (islands is null) return;
        var damage = CarController?.Damage;
        for (int i = 0; i < islands.Length; i++)
        {
            var island = islands[i];
            if (island is null) continue;
            island.Unfreeze();
            if (damage is not null) AlignVertexOffsetsToAuthored(damage, i, island);
            island.BeginRepair();
        }
        repairMode = true;
    }

    private void AlignVertexOffsetsToAuthored(DYVO_Damage damage, int slot, DYVO_DeformationIsland island)
    {
        var data = damage.originalMeshData;
        int index = island.MeshDataIndex;
        var authored = data is not null && (uint)index < (uint)data.Length ? data[index]?.meshVerts : null;
        if (island.IsDisposed || authored is null || authored.Length != island.VertexCount) return;
        var offsets = island.VertexBuildPositions;
        var map = island.VertexParticles;
        var build = island.ParticleBuildPositions;
        var home = island.ParticleAuthoredPositions;
        repairVertexOffsets ??= new Vector3[]?[islands!.Length];
        if (slot < repairVertexOffsets.Length && repairVertexOffsets[slot] is null) repairVertexOffsets[slot] = offsets.ToArray();
        for (int v = 0; v < offsets.Length; v++) offsets[v] = authored[v] - home[map[v]] + build[map[v]];
    }

    private void RestoreVertexOffsets(int slot, DYVO_DeformationIsland island)
    {
        if (repairVertexOffsets is null || slot >= repairVertexOffsets.Length || repairVertexOffsets[slot] is not { } kept) return;
        if (!island.IsDisposed && kept.Length == island.VertexCount) kept.AsSpan().CopyTo(island.VertexBuildPositions);
        repairVertexOffsets[slot] = null;
    }

    /// <summary>Every island that kept a pre-repair snapshot goes back to it and is written out; true when any did.</summary>
    public bool RestoreRepairSnapshot()
    {
        repairMode = false;
        var damage = CarController?.Damage;
        bool any = false;
        if (islands is null) return false;
        for (int i = 0; i < islands.Length; i++)
        {
            var island = islands[i];
            if (island is null || !island.RestoreRepairSnapshot()) continue;
            RestoreVertexOffsets(i, island);
            any = true;
            if (damage is not null) ApplyIslandToMesh(damage, island);
        }
        return any;
    }

    /// <summary>Every island snaps to its authored shape and is written out; true when any snapped.</summary>
    public bool SnapToAuthored()
    {
        repairMode = false;
        repairVertexOffsets = null;
        var damage = CarController?.Damage;
        bool any = false;
        if (islands is null) return false;
        foreach (var island in islands)
        {
            if (island is null) continue;
            island.Unfreeze();
            if (!island.SnapToAuthored()) continue;
            any = true;
            if (damage is not null) ApplyIslandToMesh(damage, island);
        }
        return any;
    }

    /// <summary>Writes every awake island out, then puts every island to sleep without a repair snapshot.</summary>
    public void BakeAndSleepAll()
    {
        repairMode = false;
        repairVertexOffsets = null;
        if (islands is null) return;
        var damage = CarController?.Damage;
        foreach (var island in islands)
            if (island is { IsAwake: true } && damage is not null) ApplyIslandToMesh(damage, island);
        foreach (var island in islands)
        {
            if (island is null) continue;
            island.ForceSleep();
            island.InvalidateRepairSnapshot();
        }
    }

    /// <summary>Re-seeds every island from the damage component's authored and damaged vertices and writes it out; true when any was rebound.</summary>
    public bool RebindToLoadedState()
    {
        repairMode = false;
        repairVertexOffsets = null;
        var damage = CarController?.Damage;
        if (!IslandsBuilt || damage?.originalMeshData is not { } original || damage.damagedMeshData is not { } damaged) return false;
        bool any = false;
        foreach (var island in islands!)
        {
            if (island is null) continue;
            int index = island.MeshDataIndex;
            if ((uint)index >= (uint)original.Length || (uint)index >= (uint)damaged.Length) continue;
            if (!island.RebindToLoadedState(original[index]?.meshVerts, damaged[index]?.meshVerts)) continue;
            any = true;
            ApplyIslandToMesh(damage, island);
        }
        return any;
    }

    /// <summary>The budget's memory pass: bake, sleep and dispose every island; a build follows on re-admission.</summary>
    public void ReleaseIslandsForMemoryBudget()
    {
        if (!IslandsBuilt) return;
        BakeAndSleepAll();
        DisposeIslands();
        built = false;
    }

    /// <summary>Aborts a build in progress, disposes every published island and drops the island and pending arrays.</summary>
    public void DisposeIslands()
    {
        AbortIncrementalBuild();
        if (islands is not null)
            foreach (var island in islands) island?.Dispose();
        islands = null;
        repairVertexOffsets = null;
        pendingHandles = null;
        pendingIslands = null;
        pendingIslandIndices = null;
    }

    /// <summary>A part came off this vehicle: the islands of its meshes keep their shape and stop moving.</summary>
    public void OnPartDetached(DYVO_CarController vehicle, DYVO_DetachablePart part)
    {
        if (vehicle != CarController || islands is null || !EngineObject.IsAlive(part)) return;
        var holders = part.SceneObject.GetComponentsInChildren<MeshFilter>(true);
        if (holders.Length == 0) return;
        var damage = CarController?.Damage;
        foreach (var island in islands)
        {
            if (island is null || island.IsFrozen || island.BoundMeshHolder is not { } holder || Array.IndexOf(holders, holder) < 0) continue;
            if (damage is not null) ApplyIslandToMesh(damage, island);
            island.Freeze();
        }
    }

    // ---- presets ----

    /// <summary>Selects a preset and, unless it is Custom, writes its five values.</summary>
    public void ApplyStiffnessPreset(BodyStiffnessPreset preset)
    {
        stiffnessPreset = preset;
        if (!TryGetPresetValues(preset, out float a, out float s, out float b, out float y, out float r)) return;
        (anchorCompliance, stretchCompliance, bendCompliance, plasticYield, plasticRate) = (a, s, b, y, r);
        lastAppliedPreset = preset;
    }

    /// <summary>The five material values of a preset; false and zeros for Custom or an unknown value.</summary>
    public static bool TryGetPresetValues(BodyStiffnessPreset preset, out float anchor, out float stretch, out float bend, out float yield, out float rate)
    {
        (anchor, stretch, bend, yield, rate) = preset switch
        {
            BodyStiffnessPreset.Soft => (0.004f, 2e-6f, 2e-4f, 0.0012f, 0.95f),
            BodyStiffnessPreset.Standard => (0.002f, 1e-6f, 1e-4f, 0.002f, 0.9f),
            BodyStiffnessPreset.Stiff => (0.001f, 5e-7f, 5e-5f, 0.004f, 0.8f),
            _ => (0f, 0f, 0f, 0f, 0f),
        };
        return preset is BodyStiffnessPreset.Soft or BodyStiffnessPreset.Standard or BodyStiffnessPreset.Stiff;
    }

    /// <summary>|a − b| within 1e-4 of the larger magnitude (at least 1e-12).</summary>
    public static bool ApproximatelyMatches(float a, float b) =>
        MathF.Abs(a - b) <= MathF.Max(MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-12f) * 1e-4f;

    // Once per distinct preset value: values that do not match the selected preset were saved before a retune or
    // the preset was assigned from script; they may deform far too little, so the author hears of it.
    private void CheckStalePreset()
    {
        int value = (int)stiffnessPreset;
        if (checkedStalePreset && checkedStalePresetValue == value) return;
        checkedStalePreset = true;
        checkedStalePresetValue = value;
        if (!TryGetPresetValues(stiffnessPreset, out float a, out float s, out float b, out float y, out float r)) return;
        if (ApproximatelyMatches(anchorCompliance, a) && ApproximatelyMatches(stretchCompliance, s) && ApproximatelyMatches(bendCompliance, b)
            && ApproximatelyMatches(plasticYield, y) && ApproximatelyMatches(plasticRate, r)) return;
        Log.Warning("DYVO_DeformationSolver on '" + VehicleName + "' has Material Feel values that do not match its selected '" + stiffnessPreset + "' preset — either this component was saved before those defaults were retuned, or 'stiffnessPreset' was assigned from script instead of calling ApplyStiffnessPreset(preset), which is the only thing that writes the five values. Stale compliances can deform far too little (or not at all). Call ApplyStiffnessPreset(preset) (or re-select the preset in the inspector) to apply the current values, or switch it to Custom to keep yours.", this);
    }
}
