/*
 * Checks what InjectImpact does to an island's particles and what shape remains once the island
 * has settled. An impact changes only the previous positions, so the push acts as velocity and
 * moves particles when Step runs. The tests therefore inject first, then either read the previous
 * positions directly or step until the island sleeps and measure the dent. The last test takes its
 * point and normal from a real physics contact, which ties the sign of the push to the normals the
 * engine reports.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using Dyvo.Tests;
using Island = HalvekGames.DYVO.DYVO_DeformationIsland;

namespace Dyvo.Framework.Tests.Damage;

public class IslandImpactTests : RuntimeTest
{
    /// <summary>
    /// Searches the authored positions, which are in mesh space and stay put when the plate dents,
    /// so the same lookup works before and after a hit. A coordinate that is not on the grid throws
    /// instead of giving a wrong index.
    /// </summary>
    private static int ParticleAt(Island island, Vector3 authored)
    {
        var positions = island.ParticleAuthoredPositions;
        for (int i = 0; i < positions.Length; i++)
            if (Vector3.Distance(positions[i], authored) < 1e-5f) return i;
        throw new InvalidOperationException($"no particle at {authored}");
    }

    /// <summary>Depth of the dent at the plate's centre, m, positive downward.</summary>
    private static float CentreDepth(Island island) => -island.ParticlePositions[ParticleAt(island, Vector3.Zero)].Y;

    [Fact]
    public void The_push_falls_off_smoothly_from_the_point_to_nothing_at_the_radius()
    {
        // Four segments over 1 m put particles 0.25 m apart, so x = 0, 0.25 and 0.5 all exist. The
        // holder stands at x = 10 to show that the impact point is given in world space.
        var island = IslandRig.Island(IslandRig.Plate(1f, 4), position: new Vector3(10, 0, 0));
        var before = island.ParticlePreviousPositions.ToArray();
        // The normal is three units long on purpose; the expected push is still 2 × 0.02 = 0.04 m,
        // so only its direction counts.
        Assert.True(island.InjectImpact(new Vector3(10, 0, 0), -Vector3.UnitY * 3f, 0.5f, 2f, 0.02f));
        Assert.True(island.IsAwake);

        // Distance 0: speed × step time = 0.04 m per sub-step; half the radius: smoothstep(0.5) = half; radius: none.
        foreach (var (x, push) in new[] { (0f, 0.04f), (0.25f, 0.02f), (0.5f, 0f) })
        {
            int i = ParticleAt(island, new Vector3(x, 0, 0));
            // The previous position moves up by the push, against the normal, so that position
            // minus previous position points down along it.
            Assert.Equal(before[i] + new Vector3(0, push, 0), island.ParticlePreviousPositions[i]);
        }
        Assert.Equal(before, island.ParticlePositions.ToArray());   // motion comes as velocity, through the step
        island.Dispose();
    }

    [Fact]
    public void An_impact_beyond_every_particle_or_with_no_normal_pushes_nothing_and_leaves_the_island_asleep()
    {
        var island = IslandRig.Island(IslandRig.Plate(1f, 4));
        var before = island.ParticlePreviousPositions.ToArray();
        // The arguments are point, normal, radius, speed and step time. This point is 2 m above
        // the plate with a reach of 0.5 m; each call after it sets one other argument to zero.
        Assert.False(island.InjectImpact(new Vector3(0, 2f, 0), Vector3.UnitY, 0.5f, 2f, 0.02f));
        Assert.False(island.InjectImpact(Vector3.Zero, Vector3.Zero, 0.5f, 2f, 0.02f));
        Assert.False(island.InjectImpact(Vector3.Zero, Vector3.UnitY, 0.5f, 0f, 0.02f));
        Assert.False(island.InjectImpact(Vector3.Zero, Vector3.UnitY, 0f, 2f, 0.02f));
        Assert.False(island.InjectImpact(Vector3.Zero, Vector3.UnitY, 0.5f, 2f, 0f));
        // A refused impact must not wake the island either, or it would be stepped for nothing.
        Assert.False(island.IsAwake);
        Assert.Equal(before, island.ParticlePreviousPositions.ToArray());
        island.Dispose();
    }

    [Fact]
    public void Impacts_between_steps_reuse_the_hash_and_a_step_or_a_new_radius_rebuilds_it()
    {
        var island = IslandRig.Island(IslandRig.Plate(1f, 8));
        Assert.True(island.InjectImpact(Vector3.Zero, -Vector3.UnitY, 0.3f, 1f, 0.02f));
        Assert.True(island.InjectImpact(new Vector3(0.2f, 0, 0), -Vector3.UnitY, 0.3f, 1f, 0.02f));
        // The second hit has another point but the same radius, and injecting moves no particle,
        // so the first hash still fits.
        Assert.Equal(1, island.HashBuildCount);
        island.Step(IslandRig.Defaults());
        Assert.True(island.InjectImpact(Vector3.Zero, -Vector3.UnitY, 0.3f, 1f, 0.02f));
        // The step may have moved particles, which makes the old hash stale.
        Assert.Equal(2, island.HashBuildCount);
        Assert.True(island.InjectImpact(Vector3.Zero, -Vector3.UnitY, 0.4f, 1f, 0.02f));
        // No step ran in between; the change of radius from 0.3 to 0.4 alone forces this rebuild.
        Assert.Equal(3, island.HashBuildCount);
        island.Dispose();
    }

    [Fact]
    public void Every_particle_within_the_radius_is_pushed_exactly_once_whatever_buckets_they_share()
    {
        // A fine sphere with a tiny radius overloads the few buckets: many cells share one.
        var island = IslandRig.Island(MeshBuilder.Sphere(1f, 48, 32));
        var before = island.ParticlePreviousPositions.ToArray();
        var point = new Vector3(0, 0, 1f);
        // The push is 1 × 0.02 = 0.02 m at the point itself and fades to zero at 0.35 m.
        Assert.True(island.InjectImpact(point, -Vector3.UnitZ, 0.35f, 1f, 0.02f));
        var after = island.ParticlePreviousPositions;
        for (int i = 0; i < island.ParticleCount; i++)
        {
            float e = Vector3.Distance(island.ParticlePositions[i], point);
            // Clamping t to 0 gives particles outside the radius an expected push of zero, so one
            // formula covers the whole sphere.
            float t = MathF.Max(0f, 1f - e / 0.35f);
            // At half the radius t = 0.5 and the push is 0.01 m. A particle visited twice through
            // a shared bucket would show 0.02 m, and a skipped one none.
            Assert.Equal(before[i].Z + t * t * (3f - 2f * t) * 0.02f, after[i].Z, 6);
        }
        island.Dispose();
    }

    [Fact]
    public void A_hit_dents_within_the_damage_sphere_and_plasticity_keeps_the_dent()
    {
        var island = IslandRig.Island(IslandRig.Plate(1f, 20));
        var p = IslandRig.Defaults();
        Assert.True(island.InjectImpact(Vector3.Zero, -Vector3.UnitY, 0.4f, 6f, 0.02f));
        // The limit of 400 steps is 8 s of simulated time, well past the 3 s wake limit in the
        // defaults; -1 means it was still awake at the end.
        int steps = IslandRig.StepsUntilAsleep(island, p, 400);
        Assert.True(steps > 0, "never settled");
        float dent = CentreDepth(island);
        Assert.InRange(dent, 0.05f, p.maximumDamage);
        // The rim, beyond the radius, barely moves.
        Assert.True(MathF.Abs(island.ParticlePositions[ParticleAt(island, new Vector3(0.5f, 0, 0.5f))].Y) < 0.01f);

        // The island is woken and run for another second. If the anchors or rest lengths still
        // held the flat shape, they would pull the dent out again.
        island.Wake();
        for (int i = 0; i < 50; i++) island.Step(p);
        Assert.Equal(dent, CentreDepth(island), 4);
        island.Dispose();
    }

    [Theory]
    [InlineData(0.005f, 1)]    // the crash camera's quarter-speed physics step
    [InlineData(0.02f, 3)]     // three sub-steps
    [InlineData(0.01f, 2)]
    public void The_same_hit_dents_as_deep_whatever_the_step_length_and_sub_step_count(float step, int substeps)
    {
        // Passing dt / n keeps the starting speed equal in all cases: with 0.02 s and 3 sub-steps
        // the push is 6 × 0.00667 = 0.04 m per sub-step, which is still 6 m/s.
        float Dent(float dt, int n)
        {
            var island = IslandRig.Island(IslandRig.Plate(1f, 20));
            var p = IslandRig.Defaults(dt) with { substeps = n };
            // The solver hands the sub-step length as the push's step time.
            Assert.True(island.InjectImpact(Vector3.Zero, -Vector3.UnitY, 0.4f, 6f, dt / n));
            // The limit is 4 s of simulated time whatever dt is, about 200 steps at 0.02 s and 800
            // at 0.005 s, which leaves room beyond the 3 s wake limit.
            Assert.True(IslandRig.StepsUntilAsleep(island, p, (int)(4f / dt)) > 0);
            float depth = CentreDepth(island);
            island.Dispose();
            return depth;
        }

        float reference = Dent(0.02f, 1);
        float other = Dent(step, substeps);
        // The depths may differ by a tenth of the reference, since the solver's result is not
        // identical for different step lengths.
        Assert.True(MathF.Abs(other - reference) <= 0.1f * reference, $"{reference:F4} m at 0.02 s x1, {other:F4} m at {step} s x{substeps}");
    }

    private sealed class FirstContact : Component
    {
        public ContactPoint? Point;
        /// <summary>
        /// Only the first contact is kept; later ones leave Point as it is.
        /// </summary>
        protected override void OnContactBegin(Contact c) => Point ??= c.Points[0];
    }

    [Fact]
    public void A_body_landing_on_the_ground_dents_inward_along_the_contact_normal_our_physics_reports()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        // The box is 1 m thick and centred at y = -0.5, so its top face is at y = 0.
        ground.AddComponent<BoxCollider>().size = new Vector3(50f, 1f, 50f);
        var body = new SceneObject("Body");
        // Inactive while its parts are added, so the body enters the simulation complete. Its
        // underside then starts 0.7 m above the ground.
        body.SetActive(false);
        body.Transform.Position = new Vector3(0, 1.2f, 0);
        body.AddComponent<BoxCollider>().size = Vector3.One;
        body.AddComponent<RigidBody>().mass = 100f;
        var probe = body.AddComponent<FirstContact>();
        var holder = body.AddComponent<MeshFilter>();
        holder.sharedMesh = MeshBuilder.Box(1f, 1f, 1f);
        body.SetActive(true);
        // Stops at the first contact, so the body's pose still matches the contact point used
        // below.
        for (int i = 0; i < 100 && probe.Point is null; i++) Runtime.StepPhysics(1);
        var contact = Assert.NotNull(probe.Point);
        Assert.True(contact.Normal.Y > 0.99f, $"normal {contact.Normal} should point from the ground into the body");

        var vertices = holder.sharedMesh.vertices;
        var island = Island.Build(holder, vertices, vertices, Island.BuildParams.Default)!;
        var start = island.ParticlePositions.ToArray();
        Assert.True(island.InjectImpact(contact.Point, contact.Normal, 0.6f, 3f, 0.02f));
        IslandRig.StepsUntilAsleep(island, IslandRig.Defaults(), 400);

        // The corner nearest the contact moved up into the box: inward, along +normal.
        Vector3 local = body.Transform.InverseTransformPoint(contact.Point);
        int nearest = 0;
        for (int i = 1; i < start.Length; i++)
            if (Vector3.Distance(start[i], local) < Vector3.Distance(start[nearest], local)) nearest = i;
        Vector3 moved = island.ParticlePositions[nearest] - start[nearest];
        Vector3 inward = body.Transform.InverseTransformDirection(contact.Normal);
        Assert.True(Vector3.Dot(moved, inward) > 0.02f, $"corner moved {moved}");
        // The box is centred on its local origin, so the negated start position points from the
        // corner to the centre.
        Assert.True(Vector3.Dot(moved, -start[nearest]) > 0f, "the corner moved toward the box's centre");
        island.Dispose();
    }
}
