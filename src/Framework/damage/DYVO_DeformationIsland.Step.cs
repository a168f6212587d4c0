using System.Numerics;
using Dyvo.Platform.Jobs;

namespace HalvekGames.DYVO;

// Stepping: the job is built from the island's buffers and run here or on a worker; FinishStep does the
// bookkeeping (peak speed, sleep rule) on the main thread once the job has completed.
public sealed unsafe partial class DYVO_DeformationIsland
{
    /// <summary>Builds the step job and runs it on this thread, then finishes the step; false when it cannot run.</summary>
    public bool Step(SolveParams solveParams)
    {
        if (!TryBuildStepJob(solveParams, out var job)) return false;
        job.Execute();
        FinishStep(solveParams);
        return true;
    }

    // The island's own job slots, made at its first scheduled step and reused by every later one.
    private ReusableJob<IslandStepJob>? stepSlot;
    private ReusableParallelFor<IslandWriteBackJob>? writeBackSlot;
    // The last runs handed out: the buffers are not freed while a worker may still be writing into them.
    private JobHandle lastStepRun, lastWriteBackRun;

    /// <summary>
    /// Schedules the step job with no dependency; false and an empty handle when it cannot run. The island's
    /// previous scheduled step and write-back must have been completed.
    /// </summary>
    public bool ScheduleStep(SolveParams solveParams, out JobHandle handle)
    {
        handle = default;
        if (!TryBuildStepJob(solveParams, out var job)) return false;
        stepSlot ??= new ReusableJob<IslandStepJob>();
        handle = stepSlot.Schedule(job);
        lastStepRun = handle;
        return true;
    }

    /// <summary>The step job over this island's buffers; false without buffers, asleep, frozen or with no step length.</summary>
    public bool TryBuildStepJob(SolveParams solveParams, out IslandStepJob job)
    {
        job = default;
        int substeps = Math.Max(1, solveParams.substeps);
        float h = solveParams.deltaTime / substeps;
        if (IsDisposed || !awake || frozen || !(h > 0f)) return false;
        float k = 1f / (h * h);
        float anchorScale = solveParams.anchorComplianceScale > 0f ? solveParams.anchorComplianceScale : 1f;
        float references = h / RATE_REFERENCE_STEP;
        job = new IslandStepJob
        {
            positions = particlePositions!.GetUnsafePointer(),
            previousPositions = particlePreviousPositions!.GetUnsafePointer(),
            anchors = particleAnchors!.GetUnsafePointer(),
            authored = particleAuthored!.GetUnsafePointer(),
            pairs = constraintPairs!.GetUnsafePointer(),
            restLengths = constraintRestLengths!.GetUnsafePointer(),
            batchStarts = batchStarts!.GetUnsafePointer(),
            batchCounts = batchCounts!.GetUnsafePointer(),
            batchStretchCounts = batchStretchCounts!.GetUnsafePointer(),
            anchorLambdas = anchorLambdas!.GetUnsafePointer(),
            constraintLambdas = constraintLambdas!.GetUnsafePointer(),
            results = stepResults!.GetUnsafePointer(),
            particleCount = particleCount,
            constraintCount = constraintCount,
            batchCount = batchCount,
            substeps = substeps,
            iterations = Math.Max(1, solveParams.iterations),
            subDeltaTime = h,
            damping = MathF.Pow(Math.Clamp(solveParams.velocityDamping, 0f, 1f), references),
            anchorAlpha = k * anchorScale * MathF.Max(solveParams.anchorCompliance, 0f),
            stretchAlpha = k * MathF.Max(solveParams.stretchCompliance, 0f),
            bendAlpha = k * MathF.Max(solveParams.bendCompliance, 0f),
            plasticYield = MathF.Max(solveParams.plasticYield, 0f),
            plasticRate = 1f - MathF.Pow(1f - Math.Clamp(solveParams.plasticRate, 0f, 1f), references),
            maximumDamage = solveParams.maximumDamage,
            applyPlasticity = !solveParams.suspendPlasticity,
        };
        return true;
    }

    /// <summary>After a completed step: peak speed, version, and the sleep rule.</summary>
    public void FinishStep(SolveParams solveParams)
    {
        if (IsDisposed) return;
        float peak = stepResults![0];
        maxVelocity = peak;
        positionsVersion++;
        awakeAccumulator += solveParams.deltaTime;
        settleAccumulator = peak < solveParams.sleepVelocity ? settleAccumulator + solveParams.deltaTime : 0f;
        if (settleAccumulator >= MathF.Max(solveParams.settleTime, 0f)
            || (!solveParams.suspendAwakeTimeout && awakeAccumulator >= MathF.Max(solveParams.maxAwakeTime, 0f)))
            ForceSleep();
    }

    public void Wake()
    {
        if (frozen) return;
        awake = true;
        settleAccumulator = 0f;
        awakeAccumulator = 0f;
    }

    /// <summary>Sleeps with every particle exactly at rest, so a later wake releases no stored velocity.</summary>
    public void ForceSleep()
    {
        awake = false;
        settleAccumulator = 0f;
        awakeAccumulator = 0f;
        maxVelocity = 0f;
        if (IsDisposed) return;
        particlePositions!.AsSpan().CopyTo(particlePreviousPositions!.AsSpan());
    }

    /// <summary>Waits for this island's step and write-back jobs still out; their failures were the scheduler's to see.</summary>
    private void WaitForJobsInFlight()
    {
        try { lastWriteBackRun.Complete(); } catch (Exception) { }
        try { lastStepRun.Complete(); } catch (Exception) { }
        lastWriteBackRun = lastStepRun = default;
    }
}
