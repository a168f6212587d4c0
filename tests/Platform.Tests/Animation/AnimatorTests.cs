/*
 * Checks the animator by running a small state machine over a two-object figure in frames of 0.05
 * s. The constructor builds the figure, clips and controller, then runs one frame; xUnit makes a
 * new instance for each test, so no state carries over. Tests set parameters, run frames so that
 * transitions are taken and clips advance, and read the resulting local angles. Expected angles
 * follow from the frame count, so changing a clip length, a duration or the frame time means
 * recalculating them.
 */
using System.Numerics;
using Dyvo.Platform.Animation;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Animation;

/// <summary>A driver figure: it sits idle, reaches for the gear lever on a trigger, and leans while reversing.</summary>
public class AnimatorTests : RuntimeTest
{
    private readonly SceneObject _figure;
    /// <summary>
    /// The clips find this child by its object name, so renaming it means changing their curve
    /// paths too.
    /// </summary>
    private readonly Transform _arm;
    private readonly Animator _animator;

    public AnimatorTests()
    {
        _figure = new SceneObject("Driver");
        _arm = new SceneObject("Arm", _figure.Transform).Transform;
        _arm.LocalPosition = new Vector3(0.3f, 1f, 0f);
        // No clip keys the Z angle or the position, which lets a test show that they survive while
        // X is animated.
        _arm.LocalEulerAngles = new Vector3(0f, 0f, 10f);

        var idle = new AnimationClip("Idle", loop: true);
        // Idle holds X at 0, which is what brings the arm back once the shift is over.
        idle.SetCurve("Arm", TransformChannel.RotationX, AnimationCurve.Constant(0f, 1f, 0f));
        // Half a second reaching 60 degrees forward and back.
        var shift = new AnimationClip("Shift");
        shift.SetCurve("Arm", TransformChannel.RotationX, AnimationCurve.Polyline((0f, 0f), (0.25f, 60f), (0.5f, 0f)));
        var lean = new AnimationClip("Lean", loop: true);
        // The lean turns the figure itself and not the arm; the blend test reads its Y angle.
        lean.SetCurve("", TransformChannel.RotationY, AnimationCurve.Constant(0f, 1f, 30f));

        var controller = new AnimatorController();
        controller.parameters.Add(new AnimatorParameter("Shift", AnimatorParameterType.Trigger));
        controller.parameters.Add(new AnimatorParameter("Reversing", AnimatorParameterType.Bool));
        // No transition uses this one. It is there as a parameter of the wrong type for SetTrigger
        // and as a value to read back.
        controller.parameters.Add(new AnimatorParameter("Steering", AnimatorParameterType.Float));
        controller.states.Add(new AnimatorState("Idle", idle));
        controller.states.Add(new AnimatorState("ShiftGear", shift));
        controller.states.Add(new AnimatorState("Reverse", lean));
        controller.transitions.Add(new AnimatorTransition("Idle", "ShiftGear", new[] { new AnimatorCondition("Shift", ConditionMode.If) }, Duration: 0f));
        // With no conditions, only the exit time holds this transition back; 1 means one full pass
        // of the clip, 0.5 s.
        controller.transitions.Add(new AnimatorTransition("ShiftGear", "Idle", Array.Empty<AnimatorCondition>(), Duration: 0f, ExitTime: 1f));
        // The source is null instead of a state name, and the blend test takes this transition
        // from Idle. It must not restart while Reversing stays true, or the blend would never
        // finish.
        controller.transitions.Add(new AnimatorTransition(null, "Reverse", new[] { new AnimatorCondition("Reversing", ConditionMode.If) }, Duration: 0.2f));
        controller.transitions.Add(new AnimatorTransition("Reverse", "Idle", new[] { new AnimatorCondition("Reversing", ConditionMode.IfNot) }, Duration: 0f));

        _animator = _figure.AddComponent<Animator>();
        _animator.controller = controller;
        Runtime.RunFrames(1, 0.05f);
    }

    [Fact]
    public void A_trigger_moves_to_its_state_once_and_the_clip_poses_the_arm()
    {
        Assert.Equal("Idle", _animator.CurrentStateName);
        _animator.SetTrigger("Shift");
        // Parameters are acted on when a frame runs, so this frame takes the transition and the
        // clip's time counts from here.
        Runtime.RunFrames(1, 0.05f);
        Assert.Equal("ShiftGear", _animator.CurrentStateName);

        // 0.25 s into the clip the arm is fully forward; unkeyed values keep their rest pose.
        Runtime.RunFrames(5, 0.05f);
        Assert.Equal(60f, _arm.LocalEulerAngles.X, 0.5f);
        Assert.Equal(10f, _arm.LocalEulerAngles.Z, 0.5f);
        Assert.Equal(new Vector3(0.3f, 1f, 0f), _arm.LocalPosition);

        // At the clip's end the exit time returns to idle, and the used trigger does not fire again.
        Runtime.RunFrames(6, 0.05f);
        // The clip has now had 0.25 + 6 * 0.05 = 0.55 s, just past its length of 0.5 s.
        Assert.Equal("Idle", _animator.CurrentStateName);
        Runtime.RunFrames(4, 0.05f);
        Assert.Equal("Idle", _animator.CurrentStateName);
        Assert.Equal(0f, _arm.LocalEulerAngles.X, 0.5f);
    }

    [Fact]
    public void A_transition_with_a_duration_blends_the_two_poses()
    {
        _animator.SetBool("Reversing", true);
        Runtime.RunFrames(1, 0.05f);
        // The current state is already the target while the blend is still running.
        Assert.Equal("Reverse", _animator.CurrentStateName);
        Assert.True(_animator.IsInTransition);
        // The blend starts in the frame the transition is taken; two frames on, 0.1 s of a 0.2 s blend from 0 to 30 degrees.
        Runtime.RunFrames(2, 0.05f);
        Assert.Equal(15f, _figure.Transform.LocalEulerAngles.Y, 0.5f);
        // Five frames after the start make 0.25 s, longer than the 0.2 s blend, so the full 30
        // degrees must be reached.
        Runtime.RunFrames(3, 0.05f);
        Assert.False(_animator.IsInTransition);
        Assert.Equal(30f, _figure.Transform.LocalEulerAngles.Y, 0.5f);

        _animator.SetBool("Reversing", false);
        Runtime.RunFrames(1, 0.05f);
        Assert.Equal("Idle", _animator.CurrentStateName);
        // Idle has no curve for the figure's Y angle, so the value must fall back to its rest pose
        // of 0. With a duration of 0 this happens in the same frame.
        Assert.Equal(0f, _figure.Transform.LocalEulerAngles.Y, 0.5f);
    }

    [Fact]
    public void Play_jumps_to_a_named_state_and_bad_names_only_warn()
    {
        // The start time is a fraction of the clip: 0.5 of 0.5 s is 0.25 s, the peak of the reach.
        // The pose is expected at once, without running a frame.
        _animator.Play("ShiftGear", 0.5f);
        Assert.Equal("ShiftGear", _animator.CurrentStateName);
        Assert.Equal(60f, _arm.LocalEulerAngles.X, 0.5f);

        // Three kinds of misuse follow: an unknown state, an unknown parameter and a trigger call
        // on a Float. Each must log a warning, throw nothing and leave the state as it was.
        _animator.Play("Dance");
        _animator.SetFloat("Speed", 1f);
        _animator.SetTrigger("Steering");
        Assert.Equal("ShiftGear", _animator.CurrentStateName);
        Assert.Contains(Logs.Warnings, m => m.Contains("no state 'Dance'"));
        Assert.Contains(Logs.Warnings, m => m.Contains("no parameter 'Speed'"));
        Assert.Contains(Logs.Warnings, m => m.Contains("'Steering'") && m.Contains("is a Float"));

        _animator.SetFloat("Steering", -0.4f);
        Assert.Equal(-0.4f, _animator.GetFloat("Steering"));
    }
}
