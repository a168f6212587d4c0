using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.AI;

/// <summary>The driver's corner speeds, speed regulator, brake zones, stuck recovery and switches.</summary>
public class AIDriverTests : RuntimeTest
{
    private void Step(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.RunFrame(Time.FixedDeltaTime);
    }

    [Theory]
    // Straight on, or turning by 0.01 rad or less: no corner, 1000 m and about 374 km/h at 1.1 g.
    [InlineData(new[] { 0f, 0f, 0f, 10f, 0f, 20f }, 1000f, 373.97f)]
    [InlineData(new[] { 0f, 0f, 0f, 10f, 0.05f, 20f }, 1000f, 373.97f)]
    // A right angle whose corner is 10 m ahead: 10 / (2 sin 45°) = 7.07 m, sqrt(1.1 · 9.81 · 7.07) · 3.6 = 31.4 km/h.
    [InlineData(new[] { 0f, 0f, 0f, 10f, 10f, 10f }, 7.071f, 31.44f)]
    // A right angle on a 1 m leg would be 0.71 m: never under 5 m, 26.4 km/h.
    [InlineData(new[] { 0f, 0f, 0f, 1f, 1f, 1f }, 5f, 26.44f)]
    public void The_tightest_corner_ahead_sets_the_target_speed(float[] xz, float radius, float kmh)
    {
        var corners = new Vector3[xz.Length / 2];
        for (int i = 0; i < corners.Length; i++) corners[i] = new Vector3(xz[2 * i], 0f, xz[2 * i + 1]);
        float r = DYVO_AI.TightestRadius(corners, corners.Length, 100f);
        Assert.Equal(radius, r, 0.01f);
        var ai = new SceneObject("AI").AddComponent<DYVO_AI>();
        Assert.Equal(kmh, ai.CornerSpeed(r), 0.1f);
    }

    [Fact]
    public void Corners_beyond_the_scan_distance_or_on_legs_of_10_cm_do_not_count()
    {
        var corners = new[] { Vector3.Zero, new Vector3(0f, 0f, 30f), new Vector3(10f, 0f, 30f) };
        Assert.Equal(1000f, DYVO_AI.TightestRadius(corners, 3, 20f));
        Assert.Equal(21.2f, DYVO_AI.TightestRadius(corners, 3, 40f), 0.1f);
        var tiny = new[] { Vector3.Zero, new Vector3(0f, 0f, 0.05f), new Vector3(10f, 0f, 0.05f) };
        Assert.Equal(1000f, DYVO_AI.TightestRadius(tiny, 3, 40f));
    }

    [Fact]
    public void A_long_straight_does_not_wind_the_regulator_up_so_it_brakes_for_the_corner()
    {
        var ai = new SceneObject("AI").AddComponent<DYVO_AI>();
        const float h = 0.02f, scale = 30f - 20f * 2f / 3f;
        // Twenty seconds flat out at 90 km/h with nothing ahead (target 374 km/h).
        for (int i = 0; i < 1000; i++) ai.Regulate(373.7f - 90f, h, scale);
        Assert.True(ai.ki * ai.pidIntegral <= scale, $"integral term {ai.ki * ai.pidIntegral}");
        // A bend for 60 km/h comes up: the very next command must be a brake, not throttle.
        float u = ai.Regulate(60f - 90f, h, scale);
        Assert.True(u < -0.3f * scale, $"command {u} still opens the throttle");
    }

    [Theory]
    // Cruising under target at full throttle: 40 km/h (the integral could bank half a command), 15 km/h (the
    // proportional part alone is not at the limit), and flat out on a straight with nothing ahead.
    [InlineData(40f)]
    [InlineData(15f)]
    [InlineData(284f)]
    public void After_cruising_under_target_a_held_corner_over_speed_brakes_within_a_third_of_a_second(float under)
    {
        var ai = new SceneObject("AI").AddComponent<DYVO_AI>();
        const float h = 0.02f, brakeDeadband = 0.3f;
        float scale = 30f - 20f * Math.Clamp(ai.agressiveness / 3f, 0f, 1f);
        for (int i = 0; i < 1000; i++) ai.Regulate(under, h, scale); // twenty seconds
        // The corner comes up 30 km/h slower than the car and stays so: held for two seconds, every step after
        // the first 0.3 s must brake (the first step's derivative kick alone proves nothing).
        int firstBrake = -1;
        for (int i = 0; i < 100; i++)
        {
            float u = ai.Regulate(-30f, h, scale);
            bool brakes = Math.Clamp(-u / scale, 0f, 1f) * ai.maxBrake >= brakeDeadband;
            if (i == 0) continue;
            if (brakes && firstBrake < 0) firstBrake = i;
            if (i >= 15) Assert.True(brakes, $"step {i} ({i * h:F2} s): command {u:F2} does not brake");
        }
        Assert.InRange(firstBrake, 1, 15);
    }

    [Theory]
    // Cruising 40 km/h under target near the limit (the integral holds most of the half command the
    // proportional part leaves), 15 km/h under (far from it), and braking 20 km/h over target; each time the target jumps
    // for two steps far enough to saturate the proportional part alone (a brake zone lost for a step, a path
    // briefly without corners ahead), then comes back.
    [InlineData(40f, 300f)]
    [InlineData(15f, 300f)]
    [InlineData(-20f, -300f)]
    public void A_target_that_jumps_for_two_steps_leaves_the_command_it_had_before(float cruising, float jump)
    {
        var ai = new SceneObject("AI").AddComponent<DYVO_AI>();
        const float h = 0.02f;
        const int cruiseSteps = 1000, jumpSteps = 2, settleSteps = 5;
        float scale = 30f - 20f * Math.Clamp(ai.agressiveness / 3f, 0f, 1f);
        float before = 0f;
        for (int i = 0; i < cruiseSteps; i++) before = ai.Regulate(cruising, h, scale); // twenty seconds
        for (int i = 0; i < jumpSteps; i++) ai.Regulate(jump, h, scale);
        // The first step back carries the derivative's kick from the jump; from the second on the command is
        // the cruising one again, give or take what the integral gathers meanwhile.
        ai.Regulate(cruising, h, scale);
        float after = 0f;
        for (int i = 0; i < settleSteps; i++) after = ai.Regulate(cruising, h, scale);
        float Share(float u) => Math.Clamp(u / scale, -1f, 1f);
        Assert.True(MathF.Abs(Share(after) - Share(before)) < 0.02f, $"command {before:F2} before the jump, {after:F2} after");
    }

    [Fact]
    public void The_predicted_pose_turns_by_the_spin_taken_in_the_bodys_own_axes()
    {
        // Lying on its side (rolled 90°), a spin about the body's own up axis turns it about world X.
        var rolled = Rot.Euler(0f, 0f, 90f);
        DYVO_AI.PredictPose(Vector3.Zero, rolled, new Vector3(0f, 0f, 10f), new Vector3(0f, 1f, 0f), 0.5f, out var p, out var q);
        Assert.Equal(new Vector3(0f, 0f, 5f), p);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var expected = Vector3.Transform(new Vector3(MathF.Sin(0.5f), 0f, MathF.Cos(0.5f)), rolled);
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, $"{forward} vs {expected}");
        // Read as world axes the same numbers would yaw the nose about world Y instead: a different pose.
        var worldYaw = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f) * rolled);
        Assert.True(Vector3.Distance(worldYaw, forward) > 0.1f);
        // No spin: the rotation stays.
        DYVO_AI.PredictPose(Vector3.Zero, rolled, Vector3.Zero, Vector3.Zero, 0.5f, out _, out var still);
        Assert.Equal(rolled, still);
    }

    [Fact]
    public void In_a_30_kmh_brake_zone_it_slows_and_stays_under_35()
    {
        AIRig.Track();
        // Along the start straight, 60 m of 30 km/h from z = 0.
        var slow = AIRig.SlowZone(0f, 60f, 30f);
        var (car, ai) = AIRig.Driver(TestTrack.StartPosition, 0f, DYVO_AI.BehaviourType.RaceWaypoints);

        float entry = 0f, worstAfterSettling = 0f;
        bool inside = false;
        for (int i = 0; i < 30 * 50 && car.Root.Transform.Position.Z < 58f; i++)
        {
            Step();
            float z = car.Root.Transform.Position.Z;
            if (!inside && ai.currentBrakeZone == slow) { inside = true; entry = car.Controller.speed; }
            if (z > 25f) worstAfterSettling = MathF.Max(worstAfterSettling, car.Controller.speed);
        }
        Assert.True(inside, "never entered the zone");
        Assert.True(entry > 50f, $"entered at only {entry:F0} km/h");
        Assert.True(car.Root.Transform.Position.Z >= 58f, "stopped in the zone");
        Assert.InRange(worstAfterSettling, 20f, 35f);
        // Out of the zone its limit no longer holds (the track's own 60 km/h zone before the bend follows).
        for (int i = 0; i < 150; i++) Step();
        Assert.NotSame(slow, ai.currentBrakeZone);
        Assert.True(car.Controller.speed > 35f, $"{car.Controller.speed:F0} km/h after the zone");
    }

    [Fact]
    public void Pinned_against_a_wall_it_backs_out_for_a_second_and_a_half_then_drives_on()
    {
        AIRig.Track();
        AIRig.BlockAhead();
        var (car, ai) = AIRig.Driver(TestTrack.StartPosition, 0f, DYVO_AI.BehaviourType.FollowWaypoints);
        var filter = car.Inputs!;

        int firstReverse = -1, lastReverse = -1, step = 0;
        float minSpeed = 0f;
        for (; step < 12 * 50; step++)
        {
            Step();
            if (ai.reverseNow)
            {
                if (firstReverse < 0) { firstReverse = step; Assert.True(filter.autoReverse); }
                lastReverse = step;
                minSpeed = MathF.Min(minSpeed, car.Controller.speed);
            }
            else if (firstReverse >= 0) break;
        }
        Assert.True(firstReverse > 0, "never backed out");
        // It hit the wall in about a second and then pushed for 2 s.
        Assert.InRange(firstReverse * Time.FixedDeltaTime, 2.5f, 5f);
        Assert.InRange((lastReverse - firstReverse + 1) * Time.FixedDeltaTime, 1.45f, 1.55f);
        Assert.True(minSpeed < -3f, $"backed at only {minSpeed:F1} km/h");
        Assert.False(filter.autoReverse);
        Step(10);
        Assert.False(car.Controller.reversingNow);
        Assert.Equal(0, car.Gearbox.currentGear);
        Assert.True(ai.inputs.throttleInput > 0.3f);
    }

    [Fact]
    public void Disabling_restores_the_switches_and_axle_speeds_it_replaced_even_mid_recovery()
    {
        AIRig.Track();
        AIRig.BlockAhead();
        var (car, ai) = AIRig.Driver(TestTrack.StartPosition, 0f, DYVO_AI.BehaviourType.FollowWaypoints, configure: (c, _) =>
        {
            var f = c.Inputs!;
            f.autoReverse = true;
            f.inverseThrottleBrakeOnReverse = false;
            f.counterSteering = true;
            f.steeringLimiter = true;
            c.FrontAxle.steerSpeed = 1.5f;
            c.RearAxle.steerSpeed = 0.5f;
        });
        var filter = car.Inputs!;
        Assert.True(car.Controller.externalControl);
        Assert.Equal((false, true, false, false), (filter.autoReverse, filter.inverseThrottleBrakeOnReverse, filter.counterSteering, filter.steeringLimiter));
        Assert.Equal(10f, car.FrontAxle.steerSpeed);
        Assert.Equal(10f, car.RearAxle.steerSpeed);

        for (int i = 0; i < 12 * 50 && !ai.reverseNow; i++) Step();
        Assert.True(ai.reverseNow, "never started to back out");
        ai.enabled = false;
        Assert.False(car.Controller.externalControl);
        Assert.False(filter.overridePlayerInputs);
        // The recovery would have switched automatic reverse off 1.5 s in and shifted to first.
        Step(3 * 50);
        Assert.Equal((true, false, true, true), (filter.autoReverse, filter.inverseThrottleBrakeOnReverse, filter.counterSteering, filter.steeringLimiter));
        Assert.Equal(1.5f, car.FrontAxle.steerSpeed);
        Assert.Equal(0.5f, car.RearAxle.steerSpeed);
        Assert.False(ai.reverseNow);
    }

    [Fact]
    public void Without_an_authored_chain_it_takes_the_scenes_and_starts_at_the_nearest_waypoint_ahead()
    {
        var track = AIRig.Track();
        var chain = track.AI.Waypoints.waypoints;
        // On the far straight heading -Z, about a third of the way round.
        var start = new Vector3(-TestTrack.LoopRadius, 0.4f, 30f);
        var (_, ai) = AIRig.Driver(start, 180f, DYVO_AI.BehaviourType.RaceWaypoints);
        Assert.Same(track.AI.Waypoints, ai.waypointsContainer);
        var w = chain[ai.currentWaypointIndex].Transform.Position;
        Assert.True(w.Z < start.Z && w.X < 0f, $"starts at waypoint {ai.currentWaypointIndex} {w}");
        Assert.True(Vector3.Distance(w, start) < 15f);
    }

    [Fact]
    public void Following_holds_behind_the_target_and_moves_off_when_it_leaves()
    {
        AIRig.Track();
        var target = new SceneObject("Target");
        target.Transform.Position = TestTrack.StartPosition + new Vector3(0f, 0f, 30f);
        var (car, ai) = AIRig.Driver(TestTrack.StartPosition, 0f, DYVO_AI.BehaviourType.FollowTarget, target.Transform);
        Step(12 * 50);
        Assert.True(ai.stopNow);
        Assert.Equal(ai.maxBrake, ai.inputs.brakeInput);
        Assert.True(MathF.Abs(car.Controller.speed) < 1f);
        // Closer than twice the following distance to the target, and behind it.
        float gap = target.Transform.Position.Z - car.Root.Transform.Position.Z;
        Assert.InRange(gap, 2f, 2f * ai.followTargetDistance + 2.5f);
        target.Transform.Position += new Vector3(0f, 0f, 40f);
        Step(50);
        Assert.False(ai.stopNow);
        Assert.True(ai.inputs.throttleInput > 0.3f);
    }

    [Fact]
    public void Off_the_navigation_mesh_it_warns_once_and_holds_with_full_brake()
    {
        AIRig.Track();
        // Out on the grass, far from any road.
        var (car, ai) = AIRig.Driver(new Vector3(300f, 0.4f, 300f), 0f, DYVO_AI.BehaviourType.RaceWaypoints);
        Step(100);
        Assert.Single(Logs.Warnings, w => w.StartsWith("DYVO: ") && w.Contains("'AI'") && w.Contains("navigation mesh"));
        Assert.Equal((0f, 1f), (ai.inputs.throttleInput, ai.inputs.brakeInput));
        Assert.True(MathF.Abs(car.Controller.speed) < 0.5f);
    }

    [Fact]
    public void With_stop_at_end_the_last_waypoint_stops_it_and_a_behaviour_change_lets_it_go()
    {
        AIRig.Track();
        // A chain of its own: three waypoints up the start straight.
        var root = new SceneObject("Short chain");
        root.SetActive(false);
        foreach (float z in new[] { -40f, -10f, 20f })
        {
            var w = new SceneObject("W", root.Transform);
            w.Transform.Position = new Vector3(TestTrack.LoopRadius, 1f, z);
            w.AddComponent<DYVO_Waypoint>();
        }
        var chain = root.AddComponent<DYVO_AIWaypointsContainer>();
        root.SetActive(true);
        var (car, ai) = AIRig.Driver(TestTrack.StartPosition, 0f, DYVO_AI.BehaviourType.FollowWaypoints, configure: (_, a) =>
        {
            a.waypointsContainer = chain;
            a.stopAtEnd = true;
        });
        for (int i = 0; i < 30 * 50 && !ai.stopNow; i++) Step();
        Assert.True(ai.stopNow);
        Assert.Equal(2, ai.currentWaypointIndex);
        Step(5 * 50);
        Assert.Equal(ai.maxBrake, ai.inputs.brakeInput);
        Assert.True(MathF.Abs(car.Controller.speed) < 1f);
        // The last waypoint lies within reach behind or beside it; it stays stopped.
        Assert.InRange(car.Root.Transform.Position.Z, 20f - ai.waypointReachThreshold, 40f);

        ai.stopAtEnd = false;
        ai.behaviour = DYVO_AI.BehaviourType.RaceWaypoints;
        Step();
        Assert.False(ai.stopNow);
    }
}
