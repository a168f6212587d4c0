/*
 * Flattens a controller into parallel lists with one slot per animated value, then works on float
 * arrays indexed by slot. Build does this once, on the first call that needs it, and enters the
 * first state. Each frame Advance moves the clocks on, lets TakeTransition look for a new state
 * unless a fade is running, and calls Pose. Pose has Sample fill _now from the current state and
 * _from from the previous one, blends them, and leaves Apply to write the transforms. Slot numbers
 * must agree across _channels, _keys, _now and _from.
 */
using System.Numerics;

namespace Dyvo.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the transforms below it: parameters set by other components pick
/// transitions between named states; the current state's clip poses the objects each frame, blended from the
/// previous state's during a transition. Values a clip does not key stay at their pose from before the animator
/// first ran. Runs after the other components' frame hooks, so it sees the parameters they set this frame.
/// </summary>
[HookOrder(10_000)]
public sealed class Animator : Component
{
    /// <summary>The state machine; replacing it restarts from its entry state.</summary>
    public AnimatorController? controller
    {
        get => _controller;
        // Only marks the setup as stale; the next call that reaches Build does the work. Parameter
        // values set earlier are then lost, even if the same controller is assigned again, and
        // CurrentStateName reports the old state until that happens.
        set { _controller = value; _built = false; }
    }

    /// <summary>Playback rate of every state (0 pauses).</summary>
    public float speed = 1f;

    [Authored] private AnimatorController? _controller;
    private bool _built;
    /// <summary>
    /// Every type is stored as a float, with bools and triggers as 1 or 0, so conditions can
    /// compare them all alike. Names are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, (AnimatorParameterType Type, float Value)> _params = new(StringComparer.Ordinal);
    private readonly List<(Transform Target, TransformChannel Channel, float RestValue)> _channels = new();
    private readonly Dictionary<Transform, (Vector3 Position, Vector3 Euler, Vector3 Scale)> _rest = new();
    private float[] _now = Array.Empty<float>(), _from = Array.Empty<float>();
    private AnimatorState? _state, _previous;
    /// <summary>
    /// Both clocks count seconds without wrapping at the clip's end; LocalTime wraps or clamps them
    /// when sampling.
    /// </summary>
    private float _stateTime, _previousTime, _fade, _fadeLength;

    /// <summary>Name of the state playing (the one being moved to during a transition), or "".</summary>
    public string CurrentStateName => _state?.Name ?? "";

    /// <summary>How far the current state's clip has played, in clip lengths (1.5 = one and a half).</summary>
    public float NormalizedTime => _state?.Clip is { length: > 0f } clip ? _stateTime / clip.length : 0f;

    public bool IsInTransition => _previous is not null;

    // ---- parameters ----

    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);
    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorParameterType.Bool);
    public void SetTrigger(string name) => Set(name, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0f, AnimatorParameterType.Trigger);

    public float GetFloat(string name) => Get(name);
    public int GetInteger(string name) => (int)Get(name);
    public bool GetBool(string name) => Get(name) != 0f;

    private void Set(string name, float value, AnimatorParameterType type)
    {
        Build();
        if (!_params.TryGetValue(name ?? "", out var p))
        {
            Log.Warning($"Animator on '{Name}' has no parameter '{name}'.", this);
            return;
        }
        // Float and Int accept each other's setters; any other mismatch is refused, so SetTrigger
        // on a Bool parameter changes nothing.
        if (p.Type != type && !(p.Type is AnimatorParameterType.Float or AnimatorParameterType.Int && type is AnimatorParameterType.Float or AnimatorParameterType.Int))
        {
            Log.Warning($"Animator parameter '{name}' on '{Name}' is a {p.Type}, not a {type}.", this);
            return;
        }
        // Rounding takes halves to the even number: SetFloat with 2.5 on an Int parameter stores
        // 2.
        _params[name!] = (p.Type, p.Type == AnimatorParameterType.Int ? MathF.Round(value) : value);
    }

    /// <summary>
    /// An unknown name gives 0 without a warning, unlike Set.
    /// </summary>
    private float Get(string name)
    {
        Build();
        return _params.TryGetValue(name ?? "", out var p) ? p.Value : 0f;
    }

    /// <summary>Jumps to a state at once (no blend), at <paramref name="normalizedTime"/> clip lengths in.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        Build();
        var state = _controller?.FindState(stateName);
        if (state is null)
        {
            Log.Warning($"Animator on '{Name}' has no state '{stateName}'.", this);
            return;
        }
        // Enter drops any running fade and resets _stateTime to 0, so the start time has to be set
        // after it.
        Enter(state, 0f);
        _stateTime = normalizedTime * (state.Clip?.length ?? 0f);
        Pose();
    }

    // ---- running ----

    protected internal override void OnStart() => Build();

    protected internal override void OnFrame() => Advance(Time.DeltaTime);

    /// <summary>Moves the state machine on by <paramref name="deltaTime"/> seconds and poses the objects.</summary>
    public void Advance(float deltaTime)
    {
        Build();
        if (_state is null) return;
        float dt = MathF.Max(0f, deltaTime) * speed;
        _stateTime += dt * _state.Speed;
        if (_previous is not null)
        {
            _previousTime += dt * _previous.Speed;
            // The fade follows the animator's speed but not the states' own Speed: a 0.2 second
            // transition at speed 2 takes 0.1 seconds.
            _fade += dt;
            if (_fade >= _fadeLength) _previous = null;
        }
        // A running fade holds back further transitions. A trigger set meanwhile stays set and is
        // tested once the fade ends, which can be within this same call.
        if (!IsInTransition) TakeTransition();
        Pose();
    }

    private void TakeTransition()
    {
        // List order is priority: the first transition that passes every test is taken, and at
        // most one per call.
        foreach (var t in _controller!.transitions)
        {
            // A null From matches any state except the transition's own target, which would
            // otherwise restart itself whenever its conditions hold.
            if (t.From is null ? t.To == _state!.Name : t.From != _state!.Name) continue;
            // ExitTime is in clip lengths and is not wrapped, so 1.5 on a looping clip means
            // halfway through the second round. Without a clip NormalizedTime stays 0, and a
            // positive ExitTime is never reached.
            if (t.ExitTime is { } exit && NormalizedTime < exit) continue;
            if (!Holds(t.Conditions)) continue;
            var target = _controller.FindState(t.To);
            if (target is null) continue;
            // A trigger is used up by the transition it fires.
            foreach (var c in t.Conditions)
                if (_params.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger) _params[c.Parameter] = (p.Type, 0f);
            Enter(target, t.Duration);
            return;
        }
    }

    /// <summary>
    /// All conditions must hold, so an empty list passes. An unknown parameter fails the whole
    /// list, even for IfNot.
    /// </summary>
    private bool Holds(IReadOnlyList<AnimatorCondition> conditions)
    {
        foreach (var c in conditions)
        {
            if (!_params.TryGetValue(c.Parameter, out var p)) return false;
            bool ok = c.Mode switch
            {
                ConditionMode.If => p.Value != 0f,
                ConditionMode.IfNot => p.Value == 0f,
                ConditionMode.Greater => p.Value > c.Threshold,
                ConditionMode.Less => p.Value < c.Threshold,
                ConditionMode.Equals => p.Value == c.Threshold,
                ConditionMode.NotEqual => p.Value != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Enter(AnimatorState state, float fade)
    {
        // The old state keeps its clock and plays on beneath the fade. With no duration or no
        // earlier state the change is a cut, so _fadeLength is above 0 whenever _previous is set,
        // and Pose can divide by it.
        if (fade > 0f && _state is not null)
        {
            _previous = _state;
            _previousTime = _stateTime;
            _fade = 0f;
            _fadeLength = fade;
        }
        else
        {
            _previous = null;
        }
        _state = state;
        _stateTime = 0f;
    }

    private void Pose()
    {
        if (_state is null) return;
        Sample(_state, _stateTime, _now);
        if (_previous is not null)
        {
            Sample(_previous, _previousTime, _from);
            // With 0.1 of 0.4 seconds elapsed the weight is 0.25, so a value going from 0 to 8
            // stands at 2.
            float w = Mathx.Clamp01(_fade / _fadeLength);
            for (int i = 0; i < _now.Length; i++) _now[i] = _from[i] + (_now[i] - _from[i]) * w;
        }
        Apply();
    }

    private void Sample(AnimatorState state, float time, float[] values)
    {
        // Starting from the rest values clears the last frame's results and gives a value keyed in
        // only one of two blended states something to blend with.
        for (int i = 0; i < _channels.Count; i++) values[i] = _channels[i].RestValue;
        if (state.Clip is not { } clip) return;
        float t = clip.LocalTime(time);
        foreach (var curve in clip.Curves)
        {
            int i = ChannelIndex(curve.Path, curve.Channel);
            if (i >= 0) values[i] = curve.Curve.Evaluate(t);
        }
    }

    private void Apply()
    {
        Transform? target = null;
        Vector3 position = default, euler = default, scale = default;
        // Runs one step past the last slot so that the final object is written by the same branch
        // as the others. Slots of one object must be adjacent, which Build's sorting ensures.
        for (int i = 0; i <= _channels.Count; i++)
        {
            var next = i < _channels.Count ? _channels[i].Target : null;
            if (next != target && target is not null)
            {
                target.LocalPosition = position;
                target.LocalEulerAngles = euler;
                target.LocalScale = scale;
            }
            if (next is null) break;
            if (next != target)
            {
                // Unkeyed values come from the rest pose: Euler angles read back from a rotation may be another
                // triple for the same turn, which would go wrong once one axis is replaced.
                target = next;
                (position, euler, scale) = _rest[target];
            }
            float v = _now[i];
            switch (_channels[i].Channel)
            {
                case TransformChannel.PositionX: position.X = v; break;
                case TransformChannel.PositionY: position.Y = v; break;
                case TransformChannel.PositionZ: position.Z = v; break;
                case TransformChannel.RotationX: euler.X = v; break;
                case TransformChannel.RotationY: euler.Y = v; break;
                case TransformChannel.RotationZ: euler.Z = v; break;
                case TransformChannel.ScaleX: scale.X = v; break;
                case TransformChannel.ScaleY: scale.Y = v; break;
                case TransformChannel.ScaleZ: scale.Z = v; break;
            }
        }
    }

    private readonly List<(string Path, TransformChannel Channel)> _keys = new();

    private int ChannelIndex(string path, TransformChannel channel)
    {
        for (int i = 0; i < _keys.Count; i++)
            if (_keys[i].Channel == channel && _keys[i].Path == path) return i;
        return -1;
    }

    /// <summary>Reads the controller once: parameters at their defaults, every keyed value with its rest pose, the entry state.</summary>
    private void Build()
    {
        // OnStart, the parameter methods, Play and Advance all come through here, so parameters
        // can be set before OnStart has run.
        if (_built) return;
        _built = true;
        _params.Clear();
        _channels.Clear();
        _keys.Clear();
        _rest.Clear();
        _state = _previous = null;
        if (_controller is null) return;
        foreach (var p in _controller.parameters) _params[p.Name] = (p.Type, p.DefaultValue);
        var missing = new HashSet<string>();
        foreach (var state in _controller.states)
        {
            if (state.Clip is null) continue;
            foreach (var curve in state.Clip.Curves)
            {
                // States that key the same value share one slot.
                if (ChannelIndex(curve.Path, curve.Channel) >= 0) continue;
                var target = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
                if (target is null) { missing.Add(curve.Path); continue; }
                _keys.Add((curve.Path, curve.Channel));
                // Must happen before anything is posed, because the transforms as they stand now
                // become the rest pose.
                _rest.TryAdd(target, (target.LocalPosition, target.LocalEulerAngles, target.LocalScale));
                _channels.Add((target, curve.Channel, 0f));
            }
        }
        for (int i = 0; i < _channels.Count; i++)
        {
            var (target, channel, _) = _channels[i];
            var (p, e, sc) = _rest[target];
            _channels[i] = (target, channel, Read(p, e, sc, channel));
        }
        foreach (var path in missing) Log.Warning($"Animator on '{Name}': no object at '{path}'; its curves are skipped.", this);
        // Grouped by object, so each transform is written once per frame.
        var order = Enumerable.Range(0, _channels.Count).OrderBy(i => _channels[i].Target.SceneObject.InstanceId).ThenBy(i => i).ToArray();
        var channels = order.Select(i => _channels[i]).ToArray();
        // Both lists take the same order, since ChannelIndex searches _keys but its result indexes
        // the value arrays.
        var keys = order.Select(i => _keys[i]).ToArray();
        _channels.Clear(); _channels.AddRange(channels);
        _keys.Clear(); _keys.AddRange(keys);
        _now = new float[_channels.Count];
        _from = new float[_channels.Count];
        // The first state listed is the entry state. It is not posed here; that waits for Advance
        // or Play. With no states _state stays null and Advance does nothing.
        if (_controller.states.Count > 0) Enter(_controller.states[0], 0f);
    }

    /// <summary>
    /// Mirrors the switch in Apply, so a new channel needs a case in both; here it would otherwise
    /// fall through to scale.Z.
    /// </summary>
    private static float Read(Vector3 position, Vector3 euler, Vector3 scale, TransformChannel channel) => channel switch
    {
        TransformChannel.PositionX => position.X,
        TransformChannel.PositionY => position.Y,
        TransformChannel.PositionZ => position.Z,
        TransformChannel.RotationX => euler.X,
        TransformChannel.RotationY => euler.Y,
        TransformChannel.RotationZ => euler.Z,
        TransformChannel.ScaleX => scale.X,
        TransformChannel.ScaleY => scale.Y,
        _ => scale.Z,
    };
}
