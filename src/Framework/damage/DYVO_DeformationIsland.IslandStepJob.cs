using System.Numerics;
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
                Integrate();
                new Span<float>(anchorLambdas, particleCount).Clear();
                new Span<float>(constraintLambdas, constraintCount).Clear();
                for (int it = 0; it < iterations; it++)
                {
                    ProjectAnchors();
                    for (int b = 0; b < batchCount; b++)
                        ProjectRange(batchStarts[b], batchStarts[b] + batchStretchCounts[b], stretchAlpha);
                    for (int b = 0; b < batchCount; b++)
                        ProjectRange(batchStarts[b] + batchStretchCounts[b], batchStarts[b] + batchCounts[b], bendAlpha);
                }
                if (applyPlasticity && plasticRate > 0f) FlowPlastically();
                if (maximumDamage > 0f) ClampToDamageSphere();
            }
            results[0] = PeakSpeedAndReset();
        }

        private readonly void Integrate()
        {
            for (int i = 0; i < particleCount; i++)
            {
                Vector3 x = positions[i];
                Vector3 velocity = x - previousPositions[i];
                previousPositions[i] = x;
                positions[i] = x + velocity * damping;
            }
        }

        private readonly void ProjectAnchors()
        {
            float alpha = anchorAlpha;
            for (int i = 0; i < particleCount; i++)
            {
                Vector3 d = positions[i] - anchors[i];
                float c = d.Length();
                if (c < MINIMUM_PROJECTION_LENGTH) continue;
                float delta = (-c - alpha * anchorLambdas[i]) / (alpha + 1f);
                anchorLambdas[i] += delta;
                positions[i] += d * (delta / c);
            }
        }

        private readonly void ProjectRange(int start, int end, float alpha)
        {
            float denominator = 1f / (alpha + 2f);
            for (int i = start; i < end; i++)
            {
                ConstraintPair pair = pairs[i];
                Vector3* a = positions + pair.particleA;
                Vector3* b = positions + pair.particleB;
                Vector3 d = *a - *b;
                float g = d.Length();
                if (g < MINIMUM_PROJECTION_LENGTH) continue;
                float delta = (restLengths[i] - g - alpha * constraintLambdas[i]) * denominator;
                constraintLambdas[i] += delta;
                Vector3 correction = d * (delta / g);
                *a += correction;
                *b -= correction;
            }
        }

        private readonly void FlowPlastically()
        {
            float yield = plasticYield, rate = plasticRate;
            for (int i = 0; i < particleCount; i++)
            {
                Vector3 d = positions[i] - anchors[i];
                float c = d.Length();
                if (c <= yield || c < MINIMUM_PROJECTION_LENGTH) previousPositions[i] = positions[i];
                else anchors[i] += d * ((c - yield) * rate / c);
            }
            for (int i = 0; i < constraintCount; i++)
            {
                ConstraintPair pair = pairs[i];
                float stretch = Vector3.Distance(positions[pair.particleA], positions[pair.particleB]) - restLengths[i];
                float excess = MathF.Abs(stretch) - yield;
                if (excess > 0f) restLengths[i] += MathF.CopySign(excess * rate, stretch);
            }
        }

        private readonly void ClampToDamageSphere()
        {
            float limit = maximumDamage, limitSquared = limit * limit;
            for (int i = 0; i < particleCount; i++)
            {
                Vector3 home = authored[i];
                Vector3 anchorOffset = anchors[i] - home;
                float anchorSquared = anchorOffset.LengthSquared();
                if (anchorSquared > limitSquared) anchors[i] = home + anchorOffset * (limit / MathF.Sqrt(anchorSquared));
                Vector3 offset = positions[i] - home;
                float squared = offset.LengthSquared();
                if (squared > limitSquared)
                {
                    Vector3 onSphere = home + offset * (limit / MathF.Sqrt(squared));
                    positions[i] = onSphere;
                    previousPositions[i] = onSphere;
                }
            }
        }

        /// <summary>Peak speed of the sane particles; a blown-up or not-a-number particle goes back to its authored place.</summary>
        private readonly float PeakSpeedAndReset()
        {
            float peak = 0f, inverseStep = 1f / subDeltaTime;
            for (int i = 0; i < particleCount; i++)
            {
                Vector3 x = positions[i];
                if (x.LengthSquared() < MAXIMUM_SANE_SQR_DISTANCE)
                {
                    float speed = Vector3.Distance(x, previousPositions[i]) * inverseStep;
                    if (speed > peak) peak = speed;
                    continue;
                }
                Vector3 home = authored[i];
                positions[i] = home;
                previousPositions[i] = home;
                anchors[i] = home;
            }
            return peak;
        }
    }
}
