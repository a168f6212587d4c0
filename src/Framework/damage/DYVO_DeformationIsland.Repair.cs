using System.Numerics;

namespace HalvekGames.DYVO;

// Repair, load and detachment: a repair snapshot of the pre-repair shape, snapping to the authored shape,
// re-seeding from loaded vertices, and freezing the island of a detached part.
public sealed partial class DYVO_DeformationIsland
{
    /// <summary>
    /// Keeps the pre-repair state (the first one, when repairs overlap), then pulls anchors and rest lengths back
    /// to the authored shape and wakes, so the body springs back over the following steps.
    /// </summary>
    public void BeginRepair()
    {
        if (IsDisposed || frozen) return;
        if (!hasRepairSnapshot)
        {
            particleAnchors!.AsSpan().CopyTo(anchorSnapshot!.AsSpan());
            particlePositions!.AsSpan().CopyTo(positionSnapshot!.AsSpan());
            constraintRestLengths!.AsSpan().CopyTo(restLengthSnapshot!.AsSpan());
            hasRepairSnapshot = true;
        }
        particleAuthored!.AsSpan().CopyTo(particleAnchors!.AsSpan());
        SetRestLengthsFrom(particleAuthored.AsSpan());
        Wake();
    }

    /// <summary>Returns anchors, positions and rest lengths to the snapshot and sleeps; false without one.</summary>
    public bool RestoreRepairSnapshot()
    {
        if (IsDisposed || !hasRepairSnapshot) return false;
        anchorSnapshot!.AsSpan().CopyTo(particleAnchors!.AsSpan());
        positionSnapshot!.AsSpan().CopyTo(particlePositions!.AsSpan());
        restLengthSnapshot!.AsSpan().CopyTo(constraintRestLengths!.AsSpan());
        hasRepairSnapshot = false;
        positionsVersion++;
        ForceSleep();
        return true;
    }

    /// <summary>Puts every particle, anchor and rest length at the authored shape and sleeps.</summary>
    public bool SnapToAuthored()
    {
        if (IsDisposed || frozen) return false;
        var authored = particleAuthored!.AsSpan();
        authored.CopyTo(particlePositions!.AsSpan());
        authored.CopyTo(particlePreviousPositions!.AsSpan());
        authored.CopyTo(particleAnchors!.AsSpan());
        SetRestLengthsFrom(authored);
        hasRepairSnapshot = false;
        positionsVersion++;
        ForceSleep();
        return true;
    }

    public void InvalidateRepairSnapshot() => hasRepairSnapshot = false;

    /// <summary>Excludes the island from stepping, pushing, repair and snapping (a detached part).</summary>
    public void Freeze()
    {
        hasRepairSnapshot = false;
        frozen = true;
        ForceSleep();
    }

    public void Unfreeze() => frozen = false;

    /// <summary>
    /// Re-seeds the particles from loaded vertex arrays, keeping the welding and constraints: the loaded shape
    /// becomes the rest shape, so loaded dents stay. False, changing nothing, when an array is missing or mis-sized.
    /// </summary>
    public bool RebindToLoadedState(Vector3[]? authoredVertices, Vector3[]? currentVertices)
    {
        if (IsDisposed || authoredVertices is null || currentVertices is null
            || authoredVertices.Length != vertexCount || currentVertices.Length != vertexCount) return false;
        var counts = new int[particleCount];
        SeedParticlesFromVertices(authoredVertices, counts, particleAuthored!.AsSpan());
        SeedParticlesFromVertices(currentVertices, counts, particlePositions!.AsSpan());
        var positions = particlePositions.AsSpan();
        positions.CopyTo(particlePreviousPositions!.AsSpan());
        positions.CopyTo(particleAnchors!.AsSpan());
        positions.CopyTo(particleBuildPositions!.AsSpan());
        vertexBuildPositions!.CopyFrom(currentVertices);
        SetRestLengthsFrom(positions);
        hasRepairSnapshot = false;
        hashBuilt = false;
        positionsVersion++;
        ForceSleep();
        return true;
    }

    /// <summary>Each particle becomes the mean of its vertices (zero when it has none).</summary>
    public void SeedParticlesFromVertices(ReadOnlySpan<Vector3> vertices, Span<int> counts, Span<Vector3> destination)
    {
        destination.Clear();
        counts.Clear();
        var map = vertexParticles!.AsSpan();
        for (int v = 0; v < vertices.Length; v++)
        {
            destination[map[v]] += vertices[v];
            counts[map[v]]++;
        }
        for (int p = 0; p < destination.Length; p++)
            if (counts[p] > 1) destination[p] /= counts[p];
    }

    /// <summary>True when every particle lies within <paramref name="tolerance"/> of its authored place.</summary>
    public bool IsWithinAuthored(float tolerance)
    {
        if (IsDisposed || particleCount == 0) return true;
        var positions = particlePositions!.AsSpan();
        var authored = particleAuthored!.AsSpan();
        float limit = tolerance * tolerance;
        for (int p = 0; p < positions.Length; p++)
            if (Vector3.DistanceSquared(positions[p], authored[p]) > limit) return false;
        return true;
    }

    /// <summary>Largest distance of a particle from its authored place, m.</summary>
    public float MaxDisplacementFromAuthored()
    {
        if (IsDisposed || particleCount == 0) return 0f;
        var positions = particlePositions!.AsSpan();
        var authored = particleAuthored!.AsSpan();
        float largest = 0f;
        for (int p = 0; p < positions.Length; p++) largest = MathF.Max(largest, Vector3.DistanceSquared(positions[p], authored[p]));
        return MathF.Sqrt(largest);
    }

    private void SetRestLengthsFrom(ReadOnlySpan<Vector3> shape)
    {
        var pairs = constraintPairs!.AsSpan();
        var rest = constraintRestLengths!.AsSpan();
        for (int i = 0; i < constraintCount; i++) rest[i] = Norm(shape[pairs[i].particleA] - shape[pairs[i].particleB]);
    }
}
