namespace Dyvo.Platform.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>How a condition compares its parameter with its threshold. If/IfNot test a bool or trigger.</summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A move from one state to another when every condition holds (and, with an exit time, once the state has run
/// that fraction of its clip), blending the two poses over <see cref="Duration"/> seconds. A null
/// <see cref="From"/> is any state.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, IReadOnlyList<AnimatorCondition> Conditions,
    float Duration = 0.1f, float? ExitTime = null);

/// <summary>A named state playing one clip at a speed (1 = as keyed).</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed = 1f);

/// <summary>The parameters, states and transitions an <see cref="Animator"/> runs; the first state is the entry.</summary>
public sealed class AnimatorController
{
    public List<AnimatorParameter> parameters { get; } = new();
    public List<AnimatorState> states { get; } = new();
    public List<AnimatorTransition> transitions { get; } = new();

    public AnimatorState? FindState(string name) => states.Find(s => s.Name == name);
}
