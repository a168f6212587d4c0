/*
 * Exercises the deformation island's solver directly, without a car: waking and sleeping, anchor
 * and pair projection, plastic flow, the damage clamp, write-back to vertices, and the scheduled
 * job path. A test usually builds an island from a small mesh through IslandRig, wakes it with
 * Wake or InjectImpact, steps it with a SolveParams record altered by `with`, and then reads the
 * particle arrays back. Tests may write those arrays directly to set up an exact state, since the
 * island steps from whatever they hold. Each test disposes its island when done. Several numbers
 * rest on the 0.02 s step.
 */
using System.Numerics;
using Dyvo.Platform.Rendering;
using Dyvo.Tests;
using Island = HalvekGames.DYVO.DYVO_DeformationIsland;

namespace Dyvo.Framework.Tests.Damage;

public class IslandStepTests : RuntimeTest
{
    /// <summary>
    /// Positions are compared without a tolerance, so even a rounding-sized correction at rest
    /// fails. The 24 steps make 0.48 s, just short of the 0.5 s settle time, which is why the
    /// island must still be awake after the last of them.
    /// </summary>
    [Fact]
    public void An_undisturbed_awake_island_stays_bit_still_and_sleeps_after_its_settle_time()
    {
        var island = IslandRig.Island(MeshBuilder.Sphere(1f, 16, 10));
        var start = island.ParticlePositions.ToArray();
        var p = IslandRig.Defaults();
        Assert.False(island.Step(p));   // asleep islands are not stepped
        island.Wake();
        for (int i = 0; i < 24; i++)
        {
            Assert.True(island.Step(p));
            Assert.True(island.IsAwake, $"asleep after {i + 1} steps");
            Assert.Equal(start, island.ParticlePositions.ToArray());
            Assert.Equal(0f, island.MaxVelocity);
        }
        island.Step(p);
        if (island.IsAwake) island.Step(p);   // 25 steps of 0.02 s may sum to just under 0.5 s in floats
        Assert.False(island.IsAwake);
        island.Dispose();
    }

    /// <summary>
    /// Drives an island that does not settle, so only the wake limit can end its motion. The same
    /// kind of push under repair parameters must then outlast that limit.
    /// </summary>
    [Fact]
    public void An_island_that_keeps_moving_is_put_to_sleep_after_the_wake_limit_unless_repair_suspends_it()
    {
        // Undamped and all but unanchored, a pushed plate keeps drifting.
        var p = IslandRig.Defaults() with { velocityDamping = 1f, anchorCompliance = 1e6f, plasticRate = 0f, maximumDamage = 0f };
        // With maximumDamage at zero the distance clamp is off, not set to zero distance;
        // otherwise the plate would be held at its authored place and could not drift.
        var island = IslandRig.Island(IslandRig.Plate(1f, 6));
        Assert.True(island.InjectImpact(Vector3.Zero, Vector3.UnitY, 2f, 1f, 0.02f));
        int steps = IslandRig.StepsUntilAsleep(island, p, 400);
        // The limit is 3 s, or 150 steps of 0.02 s; one step either way allows for rounding in the
        // summed time.
        Assert.InRange(steps, 149, 151);

        var repair = p with { suspendAwakeTimeout = true, suspendPlasticity = true };
        // The plate has drifted by now, so the second hit is aimed at where particle 0 is rather
        // than at the origin. The hit also wakes the island again.
        Assert.True(island.InjectImpact(island.ParticlePositions[0], Vector3.UnitY, 4f, 1f, 0.02f));
        // 200 steps are 4 s, a full second past the limit that ended the first run.
        for (int i = 0; i < 200; i++) Assert.True(island.Step(repair));
        Assert.True(island.IsAwake);
        island.Dispose();
    }

    /// <summary>
    /// Dents a plate and lets it sleep, then repairs it with the wake limit cut to 0.5 s but
    /// suspended. Sleeping later than that, and within 2 mm of the authored shape, shows that
    /// settling ended the repair and not the timeout.
    /// </summary>
    [Fact]
    public void During_repair_a_settling_island_stays_awake_past_the_wake_limit_then_sleeps_once_settled()
    {
        var island = IslandRig.Island(IslandRig.Plate(1f, 6));
        var p = IslandRig.Defaults();
        Assert.True(island.InjectImpact(Vector3.Zero, -Vector3.UnitY, 0.6f, 4f, 0.02f));
        IslandRig.StepsUntilAsleep(island, p, 400);
        // A dent must be left over from the hit; with nothing to spring back, the repair below
        // would prove nothing.
        Assert.True(island.MaxDisplacementFromAuthored() > 0.01f);

        island.BeginRepair();
        // Weak anchors (factor 0.1 of the compliance, i.e. ten times softer) spring back slowly.
        var repair = p with { anchorComplianceScale = 0.1f, suspendAwakeTimeout = true, suspendPlasticity = true, maxAwakeTime = 0.5f };
        // The cap of 2000 steps is 40 s of simulated time, ample for the softened anchors. The
        // check below needs more than 25 steps, as 25 x 0.02 s is only 0.5 s.
        int steps = IslandRig.StepsUntilAsleep(island, repair, 2000);
        Assert.True(steps * 0.02f > 0.5f, $"slept after {steps} steps");
        Assert.True(island.IsWithinAuthored(0.002f), $"left {island.MaxDisplacementFromAuthored()} m");
        island.Dispose();
    }

    /// <summary>
    /// Covers both ways a particle can go bad, a NaN and a finite but absurd distance. Position,
    /// anchor and previous position must go back together: a bad anchor would pull the particle
    /// away again, and a stale previous position would leave it with a false motion.
    /// </summary>
    [Fact]
    public void A_particle_that_is_not_a_number_is_reset_to_its_authored_place_in_the_same_step()
    {
        var island = IslandRig.Island(IslandRig.Plate(1f, 4));
        island.Wake();
        island.ParticlePositions[3] = new Vector3(float.NaN, 0f, 0f);
        island.ParticlePositions[5] = new Vector3(2e6f, 0f, 0f);   // blown up: beyond 1e6 m of the origin
        Assert.True(island.Step(IslandRig.Defaults()));
        foreach (int i in new[] { 3, 5 })
        {
            Assert.Equal(island.ParticleAuthoredPositions[i], island.ParticlePositions[i]);
            Assert.Equal(island.ParticleAuthoredPositions[i], island.ParticleAnchors[i]);
            Assert.Equal(island.ParticleAuthoredPositions[i], island.ParticlePreviousPositions[i]);
        }
        Assert.True(float.IsFinite(island.MaxVelocity));
        // Particles share pairs with their neighbours, so one NaN that reached the projection
        // would spread through the plate. Checking all of them shows the reset came before that.
        foreach (var x in island.ParticlePositions) Assert.True(float.IsFinite(x.X) && float.IsFinite(x.Y) && float.IsFinite(x.Z));
        island.Dispose();
    }

    /// <summary>
    /// Hits a plate far harder than the clamp allows and checks, after every step, that both
    /// particles and anchors stay within 0.75 m of their authored places. Anchors matter as much as
    /// particles, because plastic flow drags them along and an anchor outside the limit would keep
    /// pulling its particle there.
    /// </summary>
    [Fact]
    public void No_particle_or_anchor_ends_a_sub_step_beyond_the_maximum_damage()
    {
        var island = IslandRig.Island(IslandRig.Plate(2f, 8));
        var p = IslandRig.Defaults() with { maximumDamage = 0.75f, substeps = 3 };
        // The last argument is the sub-step length, so it has to follow `substeps`: 0.02 s over 3
        // sub-steps.
        Assert.True(island.InjectImpact(Vector3.Zero, -Vector3.UnitY, 1.5f, 400f, 0.02f / 3f));
        float largest = 0f;
        for (int step = 0; step < 40 && island.IsAwake; step++)
        {
            island.Step(p);
            for (int i = 0; i < island.ParticleCount; i++)
            {
                // The 1e-5 m allowance covers rounding when a clamped offset is added back to the
                // authored position and measured again.
                Assert.True(Vector3.Distance(island.ParticlePositions[i], island.ParticleAuthoredPositions[i]) <= 0.75f + 1e-5f);
                Assert.True(Vector3.Distance(island.ParticleAnchors[i], island.ParticleAuthoredPositions[i]) <= 0.75f + 1e-5f);
            }
            largest = MathF.Max(largest, island.MaxDisplacementFromAuthored());
        }
        Assert.True(largest > 0.74f, $"the hit reached only {largest} m, so the clamp was never tried");
        island.Dispose();
    }

    /// <summary>A lone triangle with all but plasticity made powerless: its pairs and anchors do not move it.</summary>
    private static (Island Island, Island.SolveParams Params) LimpTriangle(float yield)
    {
        // The compliances are divided by the squared sub-step before use, so 1e12 at 0.02 s
        // becomes 2.5e15 in the divisor and a projection moves a particle by practically nothing.
        // What a test writes into the positions therefore survives to the plastic pass. The
        // returned island is awake, and the caller disposes it.
        var mesh = new Mesh("Triangle");
        mesh.SetVertices(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) });
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        var island = IslandRig.Island(mesh);
        var p = IslandRig.Defaults() with
        {
            anchorCompliance = 1e12f, stretchCompliance = 1e12f, bendCompliance = 1e12f,
            plasticYield = yield, plasticRate = 0.9f, maximumDamage = 0f, iterations = 1,
        };
        island.Wake();
        return (island, p);
    }

    /// <summary>
    /// The pair from particle 0 to particle 1 lies along X, so moving particle 1 along X changes
    /// its length by exactly that amount. For the second row the length goes from 1 to 1.06, the
    /// excess over the yield is 0.05, and 0.9 of it makes the new rest length 1.045.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0f)]    // within the yield: elastic, the rest length stays
    [InlineData(6f, 4.5f)]     // 5 y beyond the yield at rate 0.9: 4.5 y becomes permanent in one sub-step
    [InlineData(-6f, -4.5f)]   // compressed alike
    public void Rest_lengths_flow_by_the_rate_times_the_excess_over_the_yield(float stretchInYields, float growthInYields)
    {
        const float y = 0.01f;
        var (island, p) = LimpTriangle(y);
        int pair = FindPair(island, 0, 1);
        float rest = island.ConstraintRestLengths[pair];
        var moved = island.ParticlePositions[1] + new Vector3(stretchInYields * y, 0, 0);
        island.ParticlePositions[1] = moved;
        // The previous position is moved too, so the stretch is a plain offset and brings no
        // velocity that would change the length during the step.
        island.ParticlePreviousPositions[1] = moved;
        Assert.True(island.Step(p));
        Assert.Equal(rest + growthInYields * y, island.ConstraintRestLengths[pair], 4);
        island.Dispose();
    }

    /// <summary>
    /// Shows both sides of the yield at an anchor. Below it, the particle's previous position is
    /// made equal to its position, which removes its motion, and the anchor stays. Beyond it, the
    /// anchor follows by the rate times the excess: 0.9 x (0.05 - 0.01) = 0.036 m for particle 2.
    /// </summary>
    [Fact]
    public void A_particle_within_the_yield_of_its_anchor_ends_the_sub_step_at_rest_and_one_beyond_drags_its_anchor()
    {
        const float y = 0.01f;
        var (island, p) = LimpTriangle(y);
        // Particle 1 moves 0.004 m this sub-step and ends 0.008 m from its anchor; particle 2 ends 0.05 m away.
        island.ParticlePositions[1] += new Vector3(0.008f, 0, 0);
        island.ParticlePreviousPositions[1] += new Vector3(0.012f, 0, 0);
        island.ParticlePositions[2] += new Vector3(0, 0.05f, 0);
        // Shifted by the same amount as the position, so particle 2 starts without motion and its
        // distance from the anchor is 0.05 m.
        island.ParticlePreviousPositions[2] += new Vector3(0, 0.05f, 0);
        var anchor2 = island.ParticleAnchors[2];
        Assert.True(island.Step(p));
        Assert.Equal(island.ParticlePositions[1], island.ParticlePreviousPositions[1]);
        Assert.Equal(new Vector3(1, 0, 0), island.ParticleAnchors[1]);
        Assert.Equal(anchor2.Y + 0.9f * (0.05f - y), island.ParticleAnchors[2].Y, 4);
        island.Dispose();
    }

    /// <summary>
    /// Searches the pairs by edge key, as the batching decides where a pair ends up. A missing pair
    /// throws, so a test cannot go on to read some other pair's rest length.
    /// </summary>
    private static int FindPair(Island island, int a, int b)
    {
        var pairs = island.ConstraintPairs;
        for (int i = 0; i < island.ConstraintCount; i++)
            if (Island.EdgeKey(pairs[i].particleA, pairs[i].particleB) == Island.EdgeKey(a, b)) return i;
        throw new InvalidOperationException("no such pair");
    }

    /// <summary>
    /// Pins the order of the solve, which matters because each projection reads positions that
    /// earlier ones have already changed. A reference solver runs the same start state in three
    /// orders; the step must equal the first exactly and differ from the other two, which shows
    /// that the input can tell the orders apart.
    /// </summary>
    [Fact]
    public void Each_iteration_projects_all_anchors_then_every_batch_stretch_range_then_every_batch_bend_range()
    {
        var island = IslandRig.Island(IslandRig.Plate(1f, 6));
        int n = island.ParticleCount;
        var random = new Random(11);
        var start = island.ParticlePositions.ToArray();
        // Offsets of up to 0.05 m on each axis put the anchors and pairs out of balance, so each
        // order leaves different results. The fixed seed keeps the run repeatable.
        for (int i = 0; i < n; i++) start[i] += new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.1f;
        start.CopyTo(island.ParticlePositions);
        start.CopyTo(island.ParticlePreviousPositions);
        // Inputs are copied before the step, so the reference runs do not depend on anything the
        // step writes.
        var anchors = island.ParticleAnchors.ToArray();
        var pairs = island.ConstraintPairs.ToArray();
        var rest = island.ConstraintRestLengths.ToArray();
        var starts = island.BatchStarts.ToArray();
        var counts = island.BatchCounts.ToArray();
        var stretch = island.BatchStretchCounts.ToArray();
        // Bends sit in more than one colour, so running each colour's bends right after its stretches would differ.
        Assert.True(Enumerable.Range(0, island.BatchCount).Count(b => counts[b] > stretch[b]) > 1);

        const float anchorCompliance = 0.004f, stretchCompliance = 0.0004f, bendCompliance = 0.002f, h = 0.02f;
        const int iterations = 2;
        // Damping, plasticity and the clamp are all switched off, leaving projection as the only
        // thing that moves particles; the reference solver models nothing else.
        var p = IslandRig.Defaults(h) with
        {
            iterations = iterations, velocityDamping = 0f, plasticRate = 0f, maximumDamage = 0f,
            anchorCompliance = anchorCompliance, stretchCompliance = stretchCompliance, bendCompliance = bendCompliance,
        };
        island.Wake();
        Assert.True(island.Step(p));
        var actual = island.ParticlePositions.ToArray();

        // The Gauss-Seidel sequence by hand, one constraint at a time over the island's own batches, in the same
        // arithmetic: the step must match it bit for bit, however it schedules the work inside a colour.
        Assert.Equal(Run(anchorsFirst: true, interleaveBends: false), actual);
        Assert.NotEqual(Run(anchorsFirst: true, interleaveBends: true), actual);
        Assert.NotEqual(Run(anchorsFirst: false, interleaveBends: false), actual);
        island.Dispose();

        Vector3[] Run(bool anchorsFirst, bool interleaveBends)
        {
            // Compliance over the squared sub-step: k is 2500 here, giving 10 for anchors, 1 for
            // stretch and 5 for bends. The multipliers start at zero for each run and build up
            // over its iterations.
            float k = 1f / (h * h);
            var x = (Vector3[])start.Clone();
            var anchorLambda = new float[n];
            var lambda = new float[pairs.Length];
            for (int it = 0; it < iterations; it++)
            {
                if (anchorsFirst) PullAll(x, anchorLambda, k * anchorCompliance);
                for (int b = 0; b < starts.Length; b++)
                {
                    for (int i = starts[b]; i < starts[b] + stretch[b]; i++) Project(x, lambda, i, k * stretchCompliance);
                    if (interleaveBends)
                        for (int i = starts[b] + stretch[b]; i < starts[b] + counts[b]; i++) Project(x, lambda, i, k * bendCompliance);
                }
                if (!interleaveBends)
                    for (int b = 0; b < starts.Length; b++)
                        for (int i = starts[b] + stretch[b]; i < starts[b] + counts[b]; i++) Project(x, lambda, i, k * bendCompliance);
                if (!anchorsFirst) PullAll(x, anchorLambda, k * anchorCompliance);
            }
            return x;
        }

        // Pulls each particle towards its fixed anchor, with 1 in the divisor for the one moving
        // end. At alpha 10 the first pass covers 1/11 of the distance. If nothing else moved the
        // particle, the second pass would add nothing, because the accumulated lambda cancels what
        // is left; this keeps the stiffness from growing with the iteration count.
        void PullAll(Vector3[] x, float[] lambda, float alpha)
        {
            float inverse = 1f / (alpha + 1f);
            for (int i = 0; i < n; i++)
            {
                float dx = x[i].X - anchors[i].X, dy = x[i].Y - anchors[i].Y, dz = x[i].Z - anchors[i].Z;
                float c = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
                // A particle on its anchor gives no direction to pull in, and dividing by its
                // distance would produce infinities.
                if (c < 1e-9f) continue;
                float inverseLength = 1f / c;
                float delta = (-c - alpha * lambda[i]) * inverse;
                lambda[i] += delta;
                float s = delta * inverseLength;
                x[i] = new Vector3(x[i].X + dx * s, x[i].Y + dy * s, x[i].Z + dz * s);
            }
        }

        // Moves both ends of a pair by equal and opposite amounts, hence the 2 in the divisor. A
        // stretch pair at alpha 1 that is 0.03 m too long gets a delta of -0.01 on its first pass:
        // each end moves in by 0.01 m and 0.01 m of stretch remains. Keep the scalar form and its
        // order of operations, as a tidier vector version may round differently and break the
        // exact comparison.
        void Project(Vector3[] x, float[] lambda, int i, float alpha)
        {
            float inverse = 1f / (alpha + 2f);
            int a = pairs[i].particleA, b = pairs[i].particleB;
            float dx = x[a].X - x[b].X, dy = x[a].Y - x[b].Y, dz = x[a].Z - x[b].Z;
            float g = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
            if (g < 1e-9f) return;
            float inverseLength = 1f / g;
            float delta = (rest[i] - g - alpha * lambda[i]) * inverse;
            lambda[i] += delta;
            float s = delta * inverseLength;
            dx *= s; dy *= s; dz *= s;
            x[a] = new Vector3(x[a].X + dx, x[a].Y + dy, x[a].Z + dz);
            x[b] = new Vector3(x[b].X - dx, x[b].Y - dy, x[b].Z - dz);
        }
    }

    /// <summary>
    /// Moves a single particle and expects exactly the vertices mapped to it to follow. The second
    /// shift must show up as twice the first, since the output is the authored vertex plus the
    /// particle's whole displacement and not the change since the last write-back.
    /// </summary>
    [Fact]
    public void Write_back_moves_each_vertex_with_its_particle_and_the_parallel_form_gives_the_same_output()
    {
        var mesh = MeshBuilder.Box(1f, 1f, 1f);
        var island = IslandRig.Island(mesh);
        var shift = new Vector3(0.01f, -0.02f, 0.03f);
        int corner = island.VertexParticles[0];
        island.ParticlePositions[corner] += shift;

        var sync = new Vector3[mesh.vertexCount];
        Assert.True(island.WriteBack(sync));
        var vertices = mesh.vertices;
        for (int v = 0; v < vertices.Length; v++)
            Assert.True(Vector3.Distance(island.VertexParticles[v] == corner ? vertices[v] + shift : vertices[v], sync[v]) < 1e-6f);

        island.ParticlePositions[corner] += shift;
        island.ScheduleWriteBack(default).Complete();
        var scheduled = new Vector3[mesh.vertexCount];
        Assert.True(island.CopyWriteBackTo(scheduled));
        for (int v = 0; v < vertices.Length; v++)
            Assert.True(Vector3.Distance(island.VertexParticles[v] == corner ? vertices[v] + 2 * shift : vertices[v], scheduled[v]) < 1e-6f);

        // A target of the wrong length and a null target are both refused with false rather than
        // an exception.
        Assert.False(island.WriteBack(new Vector3[mesh.vertexCount - 1]));
        Assert.False(island.CopyWriteBackTo(null));
        island.Dispose();
    }

    /// <summary>
    /// Steps twin islands side by side, one directly and one through jobs, and compares them
    /// without a tolerance. The scheduled path has a fixed order: ScheduleStep, a write-back
    /// chained on its handle, Complete, and only then FinishStep, which needs the jobs' results.
    /// </summary>
    [Fact]
    public void A_scheduled_step_gives_the_same_result_as_a_step_on_this_thread()
    {
        var a = IslandRig.Island(IslandRig.Plate(1f, 10));
        var b = IslandRig.Island(IslandRig.Plate(1f, 10));
        var p = IslandRig.Defaults();
        foreach (var island in new[] { a, b }) Assert.True(island.InjectImpact(Vector3.Zero, -Vector3.UnitY, 0.4f, 3f, 0.02f));
        for (int i = 0; i < 10; i++)
        {
            Assert.True(a.Step(p));
            Assert.True(b.ScheduleStep(p, out var handle));
            b.ScheduleWriteBack(handle).Complete();
            b.FinishStep(p);
        }
        Assert.Equal(a.ParticlePositions.ToArray(), b.ParticlePositions.ToArray());
        Assert.Equal(a.MaxVelocity, b.MaxVelocity);

        // Steady scheduled steps reuse the island's job slots: nothing is allocated per step (the least of a few
        // batches, as the pool's shared queue may grow under other work now and then).
        long least = long.MaxValue;
        for (int batch = 0; batch < 10; batch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                // Waking before each step keeps the island from falling asleep within the 200
                // steps, after which ScheduleStep would have nothing to schedule.
                b.Wake();
                Assert.True(b.ScheduleStep(p, out var handle));
                b.ScheduleWriteBack(handle).Complete();
                b.FinishStep(p);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        a.Freeze();
        // A refused step still hands back a completed handle, so a caller may wait on it or chain
        // from it without a special case.
        Assert.False(a.ScheduleStep(p, out var none));
        Assert.True(none.IsCompleted);
        Assert.False(b.TryBuildStepJob(p with { deltaTime = 0f }, out _));
        a.Dispose();
        b.Dispose();
    }

    /// <summary>
    /// The handles are deliberately not completed by the test, so any waiting has to happen inside
    /// Dispose. Twenty rounds on a larger plate vary how far the workers have got at that moment.
    /// </summary>
    [Fact]
    public void Disposing_an_island_waits_for_its_jobs_still_out_before_freeing_their_buffers()
    {
        var p = IslandRig.Defaults();
        for (int round = 0; round < 20; round++)
        {
            var island = IslandRig.Island(IslandRig.Plate(1f, 30));
            Assert.True(island.InjectImpact(Vector3.Zero, -Vector3.UnitY, 0.4f, 3f, 0.02f));
            Assert.True(island.ScheduleStep(p, out var step));
            var writeBack = island.ScheduleWriteBack(step);

            // Disposed while a worker may be stepping: the workers are done by the time the memory goes.
            island.Dispose();
            Assert.True(step.IsCompleted);
            Assert.True(writeBack.IsCompleted);
            Assert.True(island.IsDisposed);
        }
    }
}
