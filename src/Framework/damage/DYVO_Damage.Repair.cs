using System.Numerics;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

// Repairs. The body comes back in the requesting frame when it is dented directly or when the solver snaps; a
// springing solver repair is polled every frame until it settles, runs out of time or is pre-empted by damage.
// Wheels, parts and lights are restored in the requesting frame on every route.
public partial class DYVO_Damage
{
    /// <summary>How the last repair ended.</summary>
    public enum RepairRoute
    {
        /// <summary>No repair has finished yet.</summary>
        None = 0,
        /// <summary>The meshes were restored directly in the requesting frame.</summary>
        LegacySameFrame = 1,
        /// <summary>The solver owned the meshes and snapped them back in the requesting frame.</summary>
        InstantSnap = 2,
        /// <summary>The soft body sprang back and came to rest within tolerance of its authored shape.</summary>
        SettledClean = 3,
        /// <summary>The soft body came to rest short of its authored shape and was snapped the rest of the way.</summary>
        SettledShortSnap = 4,
        /// <summary>The soft body was still moving when the settle timeout ran out and was snapped.</summary>
        BackstopSnap = 5,
        /// <summary>New damage arrived during a springing repair; the body went back to its pre-repair shape.</summary>
        Preempted = 6,
    }

    /// <summary>The repair step, run in the frame after <see cref="repairNow"/> was set on a damaged vehicle.</summary>
    public void CheckRepair()
    {
        var car = CarController;
        if (car is null || !initialized || repaired || !repairNow) return;
        repairNow = false;
        repaired = true;

        bool owns = SolverOwnsMeshes();
        bool pending = BeginSolverRepair();
        float limitSq = minimumVertDistanceForDamagedMesh * minimumVertDistanceForDamagedMesh;

        if (!owns && originalMeshData is not null && damagedMeshData is not null)
        {
            int count = Math.Min(originalMeshData.Length, damagedMeshData.Length);
            for (int m = 0; m < count; m++)
            {
                var authored = originalMeshData[m]?.meshVerts;
                var dented = damagedMeshData[m]?.meshVerts;
                if (authored is null || dented is null) continue;
                int n = Math.Min(authored.Length, dented.Length);
                Array.Copy(authored, dented, n);
            }
            WriteMeshes(damagedMeshData);
            for (int m = 0; m < count && repaired; m++)
            {
                var authored = originalMeshData[m]?.meshVerts;
                var dented = damagedMeshData[m]?.meshVerts;
                if (authored is null || dented is null) continue;
                for (int k = 0; k < Math.Min(authored.Length, dented.Length); k++)
                    if ((dented[k] - authored[k]).LengthSquared() >= limitSq) { repaired = false; break; }
            }
        }

        var all = car.AllWheelColliders;
        if (originalWheelData is not null && damagedWheelData is not null)
        {
            int count = Math.Min(all.Length, Math.Min(originalWheelData.Length, damagedWheelData.Length));
            for (int i = 0; i < count; i++)
            {
                var wheel = all[i];
                if (!EngineObject.IsAlive(wheel) || originalWheelData[i] is null || damagedWheelData[i] is null) continue;
                var home = originalWheelData[i].wheelPosition;
                wheel.Transform.LocalPosition = home;
                damagedWheelData[i].wheelPosition = home;
                if ((wheel.Transform.LocalPosition - home).LengthSquared() >= limitSq) repaired = false;
                wheel.Transform.LocalRotation = Quaternion.Identity;
                wheel.OnRepair();
                wheel.Inflate();
            }
        }

        if (parts is not null)
            foreach (var part in parts)
                if (EngineObject.IsAlive(part)) part!.OnRepair();

        if (car.Lights is { } hub)
            foreach (var light in hub.lights)
                if (EngineObject.IsAlive(light)) light.OnRepair();

        if (pending)
        {
            repaired = false;
            return;
        }
        if (repaired)
        {
            lastRepairSeconds = 0f;
            FinishRepair(owns ? RepairRoute.InstantSnap : RepairRoute.LegacySameFrame);
        }
    }

    /// <summary>
    /// The solver's side of a repair: a springing repair begins (true, now pending), or an instant one snaps
    /// (false). False without a solver that owns the meshes.
    /// </summary>
    public bool BeginSolverRepair()
    {
        if (!SolverOwnsMeshes()) return false;
        var solver = Solver!;
        if (solver.InstantRepair)
        {
            solver.SnapToAuthored();
            return false;
        }
        solver.BeginRepair();
        repairElapsed = 0f;
        repairPending = true;
        repairStamp = damageStamp;
        return true;
    }

    /// <summary>Every frame of a springing repair: finish it when the body settles or time runs out; drop it on fresh damage.</summary>
    public void PollSolverRepair()
    {
        if (!repairPending) return;
        if (!SolverOwnsMeshes())
        {
            repairPending = false;
            return;
        }
        var solver = Solver!;
        if (damageStamp != repairStamp)
        {
            solver.RestoreRepairSnapshot();
            repairPending = false;
            lastRepairRoute = RepairRoute.Preempted;
            return;
        }

        repairElapsed += Time.UnscaledDeltaTime;
        RepairRoute route;
        if (solver.HasLiveIslands)
        {
            if (repairElapsed < MathF.Max(0.5f, solver.RepairSettleTimeout)) return;
            solver.SnapToAuthored();
            route = RepairRoute.BackstopSnap;
        }
        else if (solver.IsFullySettled)
        {
            solver.BakeAndSleepAll();
            route = RepairRoute.SettledClean;
        }
        else
        {
            solver.SnapToAuthored();
            route = RepairRoute.SettledShortSnap;
        }
        lastRepairSeconds = repairElapsed;
        repairPending = false;
        FinishRepair(route);
    }

    /// <summary>Records how the repair ended, restores full zone health and raises the repaired event.</summary>
    public void FinishRepair(RepairRoute route)
    {
        lastRepairRoute = route;
        repairNow = false;
        repaired = true;
        if (zoneHealth is not null) Array.Fill(zoneHealth, 100f);
        var car = CarController;
        if (car is not null) DYVO_Events.Event_OnDYVORepaired(car);
    }

    /// <summary>Ends a pending springing repair without finishing it: the solver keeps the shape reached.</summary>
    public void AbandonPendingRepair()
    {
        if (!repairPending) return;
        repairPending = false;
        Solver?.BakeAndSleepAll();
    }
}
