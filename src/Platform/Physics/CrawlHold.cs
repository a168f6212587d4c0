using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dyvo.Platform.Physics;

/// <summary>One grounded wheel's contact for a step: where and how hard it pushes, and what it may hold.</summary>
internal struct WheelContact
{
    public bool Grounded;
    public Vector3 Point, At, Normal, Forward, Side, GroundVelocity;
    public float Load, Fx, Fy, FxMax, FyMax;
    public float Omega, Vx, Radius, Slip, Alpha;
    public bool Braked;
    public JBody? Ground;
    public Collider? Collider;

    // What the crawl hold may do along the tyre (on or off) and sideways (blended in by SideBlend).
    public bool ForwardHeld;
    public float ForwardLimit, SideBlend, SideLimit;
    // Its answer: the holding forces, in newtons.
    public float HoldX, HoldY;

    // Solver scratch: arm × direction, I⁻¹ of it, and the inverse effective mass of each row.
    internal Vector3 ArmX, ArmY, TurnX, TurnY;
    internal float KX, KY;
}

/// <summary>
/// Holds a car at a crawl with the wheels that can hold it. All grounded wheels push on one body, so their
/// holding forces are solved together: each wheel's force along and across its tyre is chosen so that, with
/// gravity and every other force of this step, the contacts end the step at rest, each force within what its
/// wheel can give (static friction; along the tyre also the brake). What a free-rolling wheel cannot give, the
/// braked ones take up. A few sweeps of projected Gauss–Seidel over at most two rows per wheel.
/// </summary>
internal sealed class CrawlHold
{
    private const int Iterations = 24;

    public void Solve(WheelContact[] contacts, int count, RigidBody body, JBody jb, float dt, Vector3 gravity)
    {
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            ref var c = ref contacts[i];
            c.HoldX = c.HoldY = 0f;
            if (c.Grounded && (c.ForwardHeld || c.SideBlend > 0f)) any = true;
        }
        if (!any || !(jb.Mass > 0f) || !(dt > 0f)) return;

        float invMass = 1f / jb.Mass;
        var invInertia = jb.Data.InverseInertiaWorld;
        var com = jb.Position.ToN();

        // Where the body would be heading at the end of the step without any hold.
        var force = body.AccForce;
        var torque = body.AccTorque;
        for (int i = 0; i < count; i++)
        {
            ref var c = ref contacts[i];
            if (!c.Grounded) continue;
            var free = c.Normal * c.Load + c.Side * (c.Fy * (1f - c.SideBlend));
            if (!c.ForwardHeld) free += c.Forward * c.Fx;
            force += free;
            torque += Vector3.Cross(c.At - com, free);
        }
        var v = jb.Velocity.ToN() + (gravity + force * invMass) * dt;
        var w = jb.AngularVelocity.ToN() + Turn(invInertia, torque * dt);
        if (!v.IsFinite() || !w.IsFinite()) return;

        for (int i = 0; i < count; i++)
        {
            ref var c = ref contacts[i];
            if (!c.Grounded) continue;
            var arm = c.At - com;
            c.ArmX = Vector3.Cross(arm, c.Forward);
            c.TurnX = Turn(invInertia, c.ArmX);
            c.KX = invMass + Vector3.Dot(c.ArmX, c.TurnX);
            c.ArmY = Vector3.Cross(arm, c.Side);
            c.TurnY = Turn(invInertia, c.ArmY);
            c.KY = invMass + Vector3.Dot(c.ArmY, c.TurnY);
        }

        for (int it = 0; it < Iterations; it++)
        {
            for (int i = 0; i < count; i++)
            {
                ref var c = ref contacts[i];
                if (!c.Grounded) continue;
                if (c.ForwardHeld && c.KX > 0f)
                    Row(ref v, ref w, ref c.HoldX, c.Forward, c.ArmX, c.TurnX, c.KX, 1f, c.ForwardLimit, c.GroundVelocity, invMass, dt);
                if (c.SideBlend > 0f && c.KY > 0f)
                    Row(ref v, ref w, ref c.HoldY, c.Side, c.ArmY, c.TurnY, c.KY, c.SideBlend, c.SideLimit, c.GroundVelocity, invMass, dt);
            }
        }
    }

    /// <summary>
    /// One row: the force <paramref name="hold"/> (applied × <paramref name="scale"/>) along <paramref name="dir"/>
    /// that stops the contact's motion along it, kept within ±<paramref name="limit"/>.
    /// </summary>
    private static void Row(ref Vector3 v, ref Vector3 w, ref float hold, Vector3 dir, Vector3 arm, Vector3 turn, float k,
        float scale, float limit, Vector3 groundVelocity, float invMass, float dt)
    {
        // Velocity of the contact along dir: d·(v + w × r) = d·v + (r × d)·w.
        float u = Vector3.Dot(dir, v - groundVelocity) + Vector3.Dot(arm, w);
        float delta = -u / (scale * dt * k);
        float next = Math.Clamp(hold + delta, -limit, limit);
        delta = next - hold;
        if (delta == 0f || !float.IsFinite(delta)) return;
        hold = next;
        float impulse = delta * scale * dt;
        v += dir * (impulse * invMass);
        w += turn * impulse;
    }

    private static Vector3 Turn(in JSymmetricMatrix invInertia, Vector3 t) => JVector.Transform(t.ToJ(), invInertia).ToN();
}
