using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Animation;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// The driver in the demo car's seat, with the seats, dashboard and steering wheel round it and the car's glass
/// made see-through: a figure of boxes and a ball made in code, with a small state machine
/// that turns the arms with the steering, the head back while reversing, both arms up to brace at an impact
/// and the right hand down to the lever while the gearbox shifts.
/// </summary>
public static class DriverFigure
{
    /// <summary>Where the driver sits in the demo car, in the car's axes: left seat, under the roof's front half.</summary>
    public static readonly Vector3 SeatPosition = new(-0.36f, 0.32f, -0.3f);

    /// <summary>Steering input beyond which the arms turn the wheel (0-1).</summary>
    public const float SteerThreshold = 0.3f;

    // State names of the figure's controller.
    public const string Drive = "Drive", SteerLeft = "SteerLeft", SteerRight = "SteerRight",
        LookBack = "LookBack", Brace = "Brace", Shift = "Shift";

    public static DYVO_CharacterController Build(Transform car)
    {
        var root = new SceneObject("Driver", car);
        root.Transform.LocalPosition = SeatPosition;
        Cabin(root.Transform);
        foreach (var body in car.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (body.sharedMaterials.Length == DemoCarMeshes.BodyPartCount) { DemoCarLook.SeeThroughGlass(body); break; }
        var shirt = new Color(0.18f, 0.32f, 0.62f);
        var skin = new Color(0.86f, 0.68f, 0.54f);
        Part("Torso", root.Transform, MeshBuilder.Box(0.4f, 0.5f, 0.24f), new Vector3(0f, 0.35f, -0.05f), shirt);
        var neck = new SceneObject("Neck", root.Transform);
        neck.Transform.LocalPosition = new Vector3(0f, 0.62f, -0.05f);
        Part("Head", neck.Transform, MeshBuilder.Sphere(0.12f, 16, 12), new Vector3(0f, 0.1f, 0f), skin);
        Part("Helmet", neck.Transform, MeshBuilder.Box(0.06f, 0.05f, 0.1f), new Vector3(0f, 0.23f, -0.02f), new Color(0.9f, 0.2f, 0.15f));
        foreach (var (name, x) in new[] { ("Arm L", -0.22f), ("Arm R", 0.22f) })
        {
            // Shoulders pivot the arms, reaching forward to the steering wheel at rest.
            var shoulder = new SceneObject(name, root.Transform);
            shoulder.Transform.LocalPosition = new Vector3(x, 0.55f, -0.05f);
            shoulder.Transform.LocalEulerAngles = new Vector3(-70f, 0f, 0f);
            Part("Upper", shoulder.Transform, MeshBuilder.Box(0.09f, 0.45f, 0.09f), new Vector3(0f, -0.22f, 0f), shirt);
            Part("Hand", shoulder.Transform, MeshBuilder.Box(0.08f, 0.08f, 0.08f), new Vector3(0f, -0.48f, 0f), skin);
        }
        var figure = root.AddComponent<DYVO_CharacterController>();
        root.AddComponent<Animator>().controller = Controller(figure);
        return figure;
    }

    /// <summary>
    /// What the figure sits in, seen through the glass: the front seats, the dashboard with the steering wheel
    /// and the rear bench, so the cabin does not show the wheels through the floor.
    /// </summary>
    private static void Cabin(Transform seat)
    {
        var trim = new Color(0.13f, 0.13f, 0.14f);
        // The car's centre line is this far to the figure's right.
        float centre = -SeatPosition.X;
        foreach (float x in new[] { 0f, 2f * centre })
        {
            Part("Seat", seat, MeshBuilder.Box(0.48f, 0.14f, 0.5f), new Vector3(x, 0.05f, -0.02f), trim);
            Part("Seat Back", seat, MeshBuilder.Box(0.48f, 0.65f, 0.12f), new Vector3(x, 0.42f, -0.3f), trim);
        }
        Part("Dashboard", seat, MeshBuilder.Box(1.4f, 0.3f, 0.4f), new Vector3(centre, 0.36f, 0.85f), trim);
        Part("Rear Bench", seat, MeshBuilder.Box(1.4f, 0.5f, 0.55f), new Vector3(centre, 0.2f, -0.85f), trim);
        var wheel = new SceneObject("Steering Wheel", seat);
        wheel.Transform.LocalPosition = new Vector3(0f, 0.55f, 0.5f);
        wheel.Transform.LocalEulerAngles = new Vector3(-65f, 0f, 0f);
        Part("Rim", wheel.Transform, MeshBuilder.Cylinder(0.17f, 0.03f, 20), Vector3.Zero, new Color(0.05f, 0.05f, 0.05f));
    }

    private static void Part(string name, Transform parent, Mesh mesh, Vector3 at, Color colour)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = at;
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = name, color = colour };
    }

    /// <summary>The figure's state machine over the four parameters <paramref name="figure"/> sets.</summary>
    public static AnimatorController Controller(DYVO_CharacterController figure)
    {
        string steer = figure.driverSteeringParameter, gear = figure.driverShiftingGearParameter,
            danger = figure.driverDangerParameter, reverse = figure.driverReversingParameter;
        var c = new AnimatorController();
        c.parameters.Add(new AnimatorParameter(steer, AnimatorParameterType.Float));
        c.parameters.Add(new AnimatorParameter(gear, AnimatorParameterType.Bool));
        c.parameters.Add(new AnimatorParameter(danger, AnimatorParameterType.Bool));
        c.parameters.Add(new AnimatorParameter(reverse, AnimatorParameterType.Bool));

        c.states.Add(new AnimatorState(Drive, Pose(Drive, ("Arm L", -70f, 0f), ("Arm R", -70f, 0f), head: 0f)));
        c.states.Add(new AnimatorState(SteerLeft, Pose(SteerLeft, ("Arm L", -55f, -20f), ("Arm R", -85f, -20f), head: -15f)));
        c.states.Add(new AnimatorState(SteerRight, Pose(SteerRight, ("Arm L", -85f, 20f), ("Arm R", -55f, 20f), head: 15f)));
        c.states.Add(new AnimatorState(LookBack, Pose(LookBack, ("Arm L", -70f, 0f), ("Arm R", -20f, 30f), head: 120f)));
        c.states.Add(new AnimatorState(Brace, Pose(Brace, ("Arm L", -150f, -15f), ("Arm R", -150f, 15f), head: 0f)));
        c.states.Add(new AnimatorState(Shift, Pose(Shift, ("Arm L", -70f, 0f), ("Arm R", -25f, -25f), head: 0f)));

        // Any state goes to the most urgent pose that holds: brace, look back, shift, steer, else drive.
        var noDanger = new AnimatorCondition(danger, ConditionMode.IfNot);
        var noReverse = new AnimatorCondition(reverse, ConditionMode.IfNot);
        var noGear = new AnimatorCondition(gear, ConditionMode.IfNot);
        c.transitions.Add(new AnimatorTransition(null, Brace, new[] { new AnimatorCondition(danger, ConditionMode.If) }, 0.08f));
        c.transitions.Add(new AnimatorTransition(null, LookBack, new[] { noDanger, new AnimatorCondition(reverse, ConditionMode.If) }, 0.3f));
        c.transitions.Add(new AnimatorTransition(null, Shift, new[] { noDanger, noReverse, new AnimatorCondition(gear, ConditionMode.If) }, 0.1f));
        c.transitions.Add(new AnimatorTransition(null, SteerLeft, new[] { noDanger, noReverse, noGear, new AnimatorCondition(steer, ConditionMode.Less, -SteerThreshold) }, 0.2f));
        c.transitions.Add(new AnimatorTransition(null, SteerRight, new[] { noDanger, noReverse, noGear, new AnimatorCondition(steer, ConditionMode.Greater, SteerThreshold) }, 0.2f));
        c.transitions.Add(new AnimatorTransition(null, Drive, new[]
        {
            noDanger, noReverse, noGear,
            new AnimatorCondition(steer, ConditionMode.Greater, -SteerThreshold), new AnimatorCondition(steer, ConditionMode.Less, SteerThreshold),
        }, 0.25f));
        return c;
    }

    /// <summary>A held pose: each arm's pitch and sideways swing at the shoulder, the head's turn, degrees.</summary>
    private static AnimationClip Pose(string name, (string Arm, float Pitch, float Swing) left, (string Arm, float Pitch, float Swing) right, float head)
    {
        var clip = new AnimationClip(name, loop: true);
        foreach (var (arm, pitch, swing) in new[] { left, right })
        {
            clip.SetCurve(arm, TransformChannel.RotationX, AnimationCurve.Constant(0f, 1f, pitch));
            clip.SetCurve(arm, TransformChannel.RotationZ, AnimationCurve.Constant(0f, 1f, swing));
        }
        clip.SetCurve("Neck", TransformChannel.RotationY, AnimationCurve.Constant(0f, 1f, head));
        return clip;
    }
}
