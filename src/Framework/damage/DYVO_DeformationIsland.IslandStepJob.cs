using System.Numerics;
using System.Runtime.Intrinsics;
using Dyvo.Platform.Jobs;

namespace HalvekGames.DYVO;

public sealed unsafe partial class DYVO_DeformationIsland
{
    /// <summary>
    /// One step of an island: extended position-based dynamics with unit particle masses. Each sub-step
    /// integrates (velocity = position − previous, damped, no external force), then runs the iterations in a
    /// fixed Gauss-Seidel order - all anchors, then every batch's stretch range, then every batch's bend range -
    /// then lets anchors and rest lengths flow plastically and clamps to the damage sphere. The pointers are views
    /// of the island's buffers; the job is single-threaded over its island.
    /// </summary>
    public struct IslandStepJob : IJob
    {
        public Vector3* positions, previousPositions, anchors, authored;
        public ConstraintPair* pairs;
        public float* restLengths;
        public int* batchStarts, batchCounts, batchStretchCounts;
        public float* anchorLambdas, constraintLambdas;
        public float* results;
        public int particleCount, constraintCount, batchCount, substeps, iterations;
        public float subDeltaTime, damping, anchorAlpha, stretchAlpha, bendAlpha, plasticYield, plasticRate, maximumDamage;
        public bool applyPlasticity;

        public readonly void Execute()
        {
            for (int s = 0; s < substeps; s++)
            {
                Integrate(positions, previousPositions, particleCount, damping);
                new Span<float>(anchorLambdas, particleCount).Clear();
                new Span<float>(constraintLambdas, constraintCount).Clear();
                for (int it = 0; it < iterations; it++)
                {
                    ProjectAnchors(positions, anchors, anchorLambdas, particleCount, anchorAlpha);
                    for (int b = 0; b < batchCount; b++)
                        ProjectRange(positions, pairs, restLengths, constraintLambdas, batchStarts[b], batchStarts[b] + batchStretchCounts[b], stretchAlpha);
                    for (int b = 0; b < batchCount; b++)
                        ProjectRange(positions, pairs, restLengths, constraintLambdas, batchStarts[b] + batchStretchCounts[b], batchStarts[b] + batchCounts[b], bendAlpha);
                }
                if (applyPlasticity && plasticRate > 0f)
                    FlowPlastically(positions, previousPositions, anchors, particleCount, pairs, restLengths, constraintCount, plasticYield, plasticRate);
                if (maximumDamage > 0f) ClampToDamageSphere(positions, previousPositions, anchors, authored, particleCount, maximumDamage);
            }
            results[0] = PeakSpeedAndReset(positions, previousPositions, anchors, authored, particleCount, subDeltaTime);
        }

        // The hot loops take their buffers as arguments, so the pointers stay in registers while the loops write
        // through them, and work on plain floats: a vector dot product is slow on some processors, and the
        // reciprocal is taken before the multiplier's arithmetic so the division overlaps it.
        private static void Integrate(Vector3* x, Vector3* previous, int count, float damping)
        {
            for (int i = 0; i < count; i++)
            {
                Vector3 current = x[i];
                Vector3 velocity = current - previous[i];
                previous[i] = current;
                x[i] = current + velocity * damping;
            }
        }

        private static void ProjectAnchors(Vector3* x, Vector3* anchors, float* lambdas, int count, float alpha)
        {
            float inverse = 1f / (alpha + 1f);
            float* p = (float*)x, q = (float*)anchors;
            for (int i = 0; i < count; i++)
            {
                float* a = p + i * 3;
                float* home = q + i * 3;
                float dx = a[0] - home[0], dy = a[1] - home[1], dz = a[2] - home[2];
                float c = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
                if (c < MINIMUM_PROJECTION_LENGTH) continue;
                float inverseLength = 1f / c;
                float delta = (-c - alpha * lambdas[i]) * inverse;
                lambdas[i] += delta;
                float s = delta * inverseLength;
                a[0] += dx * s; a[1] += dy * s; a[2] += dz * s;
            }
        }

        /// <summary>
        /// Projects constraints start..end-1 in order. The pairs of one colour share no particle (the greedy
        /// colouring never needs its palette's last, catch-all colour: a pair's two particles have used at most
        /// 2 × (largest degree − 1) colours before it), so four consecutive pairs of a range are independent and
        /// are projected side by side, lane by lane with the same operations as one at a time: the result is
        /// bit for bit that of the sequence.
        /// </summary>
        private static void ProjectRange(Vector3* x, ConstraintPair* pairs, float* rest, float* lambdas, int start, int end, float alpha)
        {
            float inverse = 1f / (alpha + 2f);
            float* p = (float*)x;
            int i = start;
            if (Vector128.IsHardwareAccelerated)
            {
                var alphas = Vector128.Create(alpha);
                var inverses = Vector128.Create(inverse);
                var minimum = Vector128.Create(MINIMUM_PROJECTION_LENGTH);
                for (; i + 4 <= end; i += 4)
                {
                    float* a0 = p + pairs[i].particleA * 3, b0 = p + pairs[i].particleB * 3;
                    float* a1 = p + pairs[i + 1].particleA * 3, b1 = p + pairs[i + 1].particleB * 3;
                    float* a2 = p + pairs[i + 2].particleA * 3, b2 = p + pairs[i + 2].particleB * 3;
                    float* a3 = p + pairs[i + 3].particleA * 3, b3 = p + pairs[i + 3].particleB * 3;
                    var ax = Vector128.Create(a0[0], a1[0], a2[0], a3[0]);
                    var ay = Vector128.Create(a0[1], a1[1], a2[1], a3[1]);
                    var az = Vector128.Create(a0[2], a1[2], a2[2], a3[2]);
                    var bx = Vector128.Create(b0[0], b1[0], b2[0], b3[0]);
                    var by = Vector128.Create(b0[1], b1[1], b2[1], b3[1]);
                    var bz = Vector128.Create(b0[2], b1[2], b2[2], b3[2]);
                    var dx = ax - bx;
                    var dy = ay - by;
                    var dz = az - bz;
                    var g = Vector128.Sqrt(dx * dx + dy * dy + dz * dz);
                    // Skipped lanes as in the sequence: below the minimum length (a not-a-number length goes on).
                    var skip = Vector128.LessThan(g, minimum);
                    var inverseLength = Vector128<float>.One / g;
                    var lambda = Vector128.Load(lambdas + i);
                    var delta = (Vector128.Load(rest + i) - g - alphas * lambda) * inverses;
                    Vector128.ConditionalSelect(skip, lambda, lambda + delta).Store(lambdas + i);
                    var scale = Vector128.ConditionalSelect(skip, Vector128<float>.Zero, delta * inverseLength);
                    var cx = dx * scale;
                    var cy = dy * scale;
                    var cz = dz * scale;
                    ax += cx; ay += cy; az += cz;
                    bx -= cx; by -= cy; bz -= cz;
                    a0[0] = ax.GetElement(0); a0[1] = ay.GetElement(0); a0[2] = az.GetElement(0);
                    a1[0] = ax.GetElement(1); a1[1] = ay.GetElement(1); a1[2] = az.GetElement(1);
                    a2[0] = ax.GetElement(2); a2[1] = ay.GetElement(2); a2[2] = az.GetElement(2);
                    a3[0] = ax.GetElement(3); a3[1] = ay.GetElement(3); a3[2] = az.GetElement(3);
                    b0[0] = bx.GetElement(0); b0[1] = by.GetElement(0); b0[2] = bz.GetElement(0);
                    b1[0] = bx.GetElement(1); b1[1] = by.GetElement(1); b1[2] = bz.GetElement(1);
                    b2[0] = bx.GetElement(2); b2[1] = by.GetElement(2); b2[2] = bz.GetElement(2);
                    b3[0] = bx.GetElement(3); b3[1] = by.GetElement(3); b3[2] = bz.GetElement(3);
                }
            }
            for (; i < end; i++)
            {
                ConstraintPair pair = pairs[i];
                float* a = p + pair.particleA * 3;
                float* b = p + pair.particleB * 3;
                float dx = a[0] - b[0], dy = a[1] - b[1], dz = a[2] - b[2];
                float g = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
                if (g < MINIMUM_PROJECTION_LENGTH) continue;
                float inverseLength = 1f / g;
                float delta = (rest[i] - g - alpha * lambdas[i]) * inverse;
                lambdas[i] += delta;
                float s = delta * inverseLength;
                dx *= s; dy *= s; dz *= s;
                a[0] += dx; a[1] += dy; a[2] += dz;
                b[0] -= dx; b[1] -= dy; b[2] -= dz;
            }
        }

        private static void FlowPlastically(Vector3* x, Vector3* previous, Vector3* anchors, int particles,
            ConstraintPair* pairs, float* rest, int constraints, float yield, float rate)
        {
            for (int i = 0; i < particles; i++)
            {
                Vector3 d = x[i] - anchors[i];
                float c = Norm(d);
                if (c <= yield || c < MINIMUM_PROJECTION_LENGTH) previous[i] = x[i];
                else anchors[i] += d * ((c - yield) * rate / c);
            }
            for (int i = 0; i < constraints; i++)
            {
                ConstraintPair pair = pairs[i];
                float stretch = Norm(x[pair.particleA] - x[pair.particleB]) - rest[i];
                // Without a branch: within the yield this adds a zero, which leaves the rest length's bits alone.
                float excess = MathF.Max(MathF.Abs(stretch) - yield, 0f);
                rest[i] += MathF.CopySign(excess * rate, stretch);
            }
        }

        private static void ClampToDamageSphere(Vector3* x, Vector3* previous, Vector3* anchors, Vector3* authored, int particles, float limit)
        {
            float limitSquared = limit * limit;
            for (int i = 0; i < particles; i++)
            {
                Vector3 home = authored[i];
                Vector3 anchorOffset = anchors[i] - home;
                float anchorSquared = SquaredNorm(anchorOffset);
                if (anchorSquared > limitSquared) anchors[i] = home + anchorOffset * (limit / MathF.Sqrt(anchorSquared));
                Vector3 offset = x[i] - home;
                float squared = SquaredNorm(offset);
                if (squared > limitSquared)
                {
                    Vector3 onSphere = home + offset * (limit / MathF.Sqrt(squared));
                    x[i] = onSphere;
                    previous[i] = onSphere;
                }
            }
        }

        /// <summary>Peak speed of the sane particles; a blown-up or not-a-number particle goes back to its authored place.</summary>
        private static float PeakSpeedAndReset(Vector3* x, Vector3* previous, Vector3* anchors, Vector3* authored, int particles, float subDeltaTime)
        {
            float peak = 0f, inverseStep = 1f / subDeltaTime;
            for (int i = 0; i < particles; i++)
            {
                Vector3 position = x[i];
                if (SquaredNorm(position) < MAXIMUM_SANE_SQR_DISTANCE)
                {
                    float speed = Norm(position - previous[i]) * inverseStep;
                    if (speed > peak) peak = speed;
                    continue;
                }
                Vector3 home = authored[i];
                x[i] = home;
                previous[i] = home;
                anchors[i] = home;
            }
            return peak;
        }
    }
}
