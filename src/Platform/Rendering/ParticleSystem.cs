using System.Numerics;

namespace Dyvo.Platform.Rendering;

public enum ParticleSystemSimulationSpace { Local, World }

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

public enum ParticleSystemShapeType { Point, Cone, Sphere }

/// <summary>Billboard: camera-facing squares. Stretch: quads drawn out behind each particle along its motion (sparks, rain).</summary>
public enum ParticleSystemRenderMode { Billboard, Stretch }

/// <summary>
/// Emits and moves camera-facing particles: a rate over time and over distance travelled, a lifetime, start
/// speed, size and colour, gravity, world or local simulation space and a cap. Simulated once per frame on
/// the scaled frame clock (or real time) by <see cref="ParticleSimulation"/>; particles live in a buffer
/// sized to the cap, so steady emission allocates nothing.
/// </summary>
public sealed class ParticleSystem : Component
{
    public sealed class MainModule
    {
        /// <summary>Seconds of one emission cycle.</summary>
        public float duration = 5f;
        public bool loop = true;
        public MinMaxCurve startLifetime = 5f;
        public MinMaxCurve startSpeed = 5f;
        public MinMaxCurve startSize = 1f;
        public MinMaxGradient startColor = Color.White;
        /// <summary>Scales the world gravity (0 = none).</summary>
        public float gravityModifier;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public int maxParticles = 1000;
        public bool playOnAwake = true;
        public bool useUnscaledTime;

        /// <summary>Multiplies every start speed (1 = as authored).</summary>
        public float startSpeedMultiplier = 1f;
        public float startSizeMultiplier = 1f;
        public float startLifetimeMultiplier = 1f;
    }

    public sealed class EmissionModule
    {
        public bool enabled = true;
        /// <summary>Particles per second while playing.</summary>
        public MinMaxCurve rateOverTime = 10f;
        /// <summary>Particles per metre the system moves.</summary>
        public MinMaxCurve rateOverDistance = 0f;

        /// <summary>With a constant rate this is the rate itself; with two constants it scales both.</summary>
        public float rateOverTimeMultiplier
        {
            get => rateOverTime.mode == ParticleSystemCurveMode.Constant ? rateOverTime.constant : _timeMultiplier;
            set
            {
                if (rateOverTime.mode == ParticleSystemCurveMode.Constant) rateOverTime.constant = value;
                else _timeMultiplier = value;
            }
        }

        public float rateOverDistanceMultiplier
        {
            get => rateOverDistance.mode == ParticleSystemCurveMode.Constant ? rateOverDistance.constant : _distanceMultiplier;
            set
            {
                if (rateOverDistance.mode == ParticleSystemCurveMode.Constant) rateOverDistance.constant = value;
                else _distanceMultiplier = value;
            }
        }

        private float _timeMultiplier = 1f;
        private float _distanceMultiplier = 1f;

        internal float TimeRate => rateOverTime.mode == ParticleSystemCurveMode.Constant
            ? rateOverTime.constant
            : rateOverTime.Evaluate(0.5f) * _timeMultiplier;

        internal float DistanceRate => rateOverDistance.mode == ParticleSystemCurveMode.Constant
            ? rateOverDistance.constant
            : rateOverDistance.Evaluate(0.5f) * _distanceMultiplier;
    }

    public sealed class ShapeModule
    {
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        /// <summary>Cone half-angle in degrees around the system's forward.</summary>
        public float angle = 25f;
        public float radius = 0.1f;
    }

    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        /// <summary>Multiplier at birth and at death, blended linearly over the lifetime.</summary>
        public Color start = Color.White;
        public Color end = new(1, 1, 1, 0);
    }

    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        public float start = 1f;
        public float end = 1f;
    }

    public sealed class RenderModule
    {
        public ParticleSystemRenderMode renderMode = ParticleSystemRenderMode.Billboard;
        /// <summary>Stretch: length as a multiple of the size, factor (0 or more).</summary>
        public float lengthScale = 1f;
        /// <summary>Stretch: extra length per m/s of speed across the view, seconds (0 or more).</summary>
        public float velocityScale;
    }

    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();
    public RenderModule rendering = new();
    /// <summary>What the quads are drawn with (an additive or transparent shader); null draws plain quads.</summary>
    public Material? material;

    /// <summary>World gravity the modifier scales.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    [NotAuthored] private Particle[] _particles = Array.Empty<Particle>();
    [NotAuthored] private int _count;
    [NotAuthored] private bool _playing, _emitting, _paused;
    [NotAuthored] private float _time, _timeCarry, _distanceCarry;
    [NotAuthored] private Vector3 _lastPosition;
    [NotAuthored] private bool _hasLastPosition;
    [NotAuthored] private RandomSource? _random;

    /// <summary>Random numbers for emission; the shared source unless a test sets its own.</summary>
    public RandomSource Random
    {
        get => _random ?? RandomSource.Shared;
        set => _random = value;
    }

    /// <summary>Playing: emitting, or still moving particles after an emission cycle or a stop.</summary>
    public bool isPlaying => _playing;
    public bool isEmitting => _playing && _emitting;
    public bool isPaused => _paused;
    public bool isStopped => !_playing && !_paused && _count == 0;
    public int particleCount => _count;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float time => _time;

    /// <summary>The live particles (positions in the simulation space).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>A particle's position in the world.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        main.simulationSpace == ParticleSystemSimulationSpace.World ? p.position : Vector3.Transform(p.position, Transform.LocalToWorldMatrix);

    /// <summary>A particle's velocity in the world.</summary>
    public Vector3 WorldVelocity(in Particle p) =>
        main.simulationSpace == ParticleSystemSimulationSpace.World ? p.velocity : Transform.TransformDirection(p.velocity);

    /// <summary>
    /// The streak a stretched particle is drawn as, seen along <paramref name="viewForward"/>: the unit direction
    /// of its motion across the view and the length drawn out behind it (size × length scale + speed across the
    /// view × velocity scale). False for billboards and for particles moving straight at or away from the eye,
    /// which are drawn as squares.
    /// </summary>
    public bool TryStretch(in Particle p, Vector3 viewForward, out Vector3 direction, out float length)
    {
        direction = Vector3.Zero;
        length = 0f;
        if (rendering.renderMode != ParticleSystemRenderMode.Stretch) return false;
        Vector3 v = WorldVelocity(p);
        Vector3 across = v - viewForward * Vector3.Dot(v, viewForward);
        float speed = across.Length();
        if (speed < 1e-4f) return false;
        direction = across / speed;
        length = CurrentSize(p) * MathF.Max(0f, rendering.lengthScale) + speed * MathF.Max(0f, rendering.velocityScale);
        return true;
    }

    public Color CurrentColor(in Particle p) =>
        colorOverLifetime.enabled ? p.startColor * Color.Lerp(colorOverLifetime.start, colorOverLifetime.end, p.Age01) : p.startColor;

    public float CurrentSize(in Particle p) =>
        sizeOverLifetime.enabled ? p.startSize * Mathx.Lerp(sizeOverLifetime.start, sizeOverLifetime.end, p.Age01) : p.startSize;

    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, ps =>
        {
            if (ps._paused) { ps._paused = false; return; }
            if (ps._playing && ps._emitting) return;
            ps._playing = true;
            ps._emitting = true;
            ps._time = 0f;
            ps._timeCarry = 0f;
            ps._hasLastPosition = false;
        });
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        ForEach(withChildren, ps =>
        {
            ps._emitting = false;
            ps._paused = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps._count = 0;
            ps._playing = ps._count > 0;
        });
    }

    public void Pause(bool withChildren = true) => ForEach(withChildren, ps => { if (ps._playing) ps._paused = true; });

    public void Clear(bool withChildren = true) => ForEach(withChildren, ps => ps._count = 0);

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not, up to the cap.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++)
            if (!Spawn()) break;
        if (_count > 0 && !_playing) _playing = true;
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds: ages and moves particles, then emits.</summary>
    public void Simulate(float deltaTime)
    {
        if (_paused || deltaTime <= 0f || IsDestroyed) return;
        if (!_playing && _count == 0) return;

        Vector3 gravity = Gravity * main.gravityModifier;
        if (main.simulationSpace == ParticleSystemSimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Transform.InverseTransformDirection(gravity);

        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.remainingLifetime -= deltaTime;
            if (p.remainingLifetime <= 0f)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity += gravity * deltaTime;
            p.position += p.velocity * deltaTime;
            i++;
        }

        if (_emitting) EmitOverTime(deltaTime);
        if (!_emitting && _count == 0) _playing = false;
    }

    private void EmitOverTime(float deltaTime)
    {
        float step = deltaTime;
        if (!main.loop)
        {
            step = MathF.Min(deltaTime, MathF.Max(0f, main.duration - _time));
        }
        _time += deltaTime;
        if (main.loop && main.duration > 0f) _time %= main.duration;

        if (emission.enabled)
        {
            _timeCarry += MathF.Max(0f, emission.TimeRate) * step;
            Vector3 position = Transform.Position;
            if (_hasLastPosition)
                _distanceCarry += MathF.Max(0f, emission.DistanceRate) * Vector3.Distance(position, _lastPosition);
            _lastPosition = position;
            _hasLastPosition = true;

            int n = (int)_timeCarry + (int)_distanceCarry;
            _timeCarry -= (int)_timeCarry;
            _distanceCarry -= (int)_distanceCarry;
            for (int i = 0; i < n; i++)
                if (!Spawn()) break;
        }
        else
        {
            _hasLastPosition = false;
        }

        if (!main.loop && _time >= main.duration) _emitting = false;
    }

    private bool Spawn()
    {
        int cap = Math.Max(0, main.maxParticles);
        if (_count >= cap) return false;
        if (_particles.Length < cap)
        {
            // Grow towards the cap in steps so small systems stay small.
            int size = Math.Min(cap, Math.Max(16, _particles.Length * 2));
            Array.Resize(ref _particles, size);
        }
        var rnd = Random;
        Vector3 localPos = Vector3.Zero;
        Vector3 localDir = Vec.Forward;
        if (shape.enabled)
        {
            switch (shape.shapeType)
            {
                case ParticleSystemShapeType.Cone:
                {
                    Vector2 disc = rnd.InsideUnitCircle;
                    localPos = new Vector3(disc.X * shape.radius, disc.Y * shape.radius, 0f);
                    float spread = MathF.Tan(Mathx.Clamp(shape.angle, 0f, 89f) * Mathx.Deg2Rad);
                    Vector2 tilt = disc.LengthSquared() > 1e-8f ? disc : rnd.InsideUnitCircle;
                    localDir = Vec.Normalized(new Vector3(tilt.X * spread, tilt.Y * spread, 1f));
                    break;
                }
                case ParticleSystemShapeType.Sphere:
                    localDir = rnd.OnUnitSphere;
                    localPos = localDir * shape.radius * MathF.Cbrt(rnd.Value);
                    break;
            }
        }
        float pick = rnd.Value;
        float life = main.startLifetime.Evaluate(rnd.Value) * main.startLifetimeMultiplier;
        if (life <= 0f) return true;
        float speed = main.startSpeed.Evaluate(rnd.Value) * main.startSpeedMultiplier;
        var particle = new Particle
        {
            startColor = main.startColor.Evaluate(pick),
            startSize = main.startSize.Evaluate(rnd.Value) * main.startSizeMultiplier,
            startLifetime = life,
            remainingLifetime = life,
        };
        if (main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            particle.position = Transform.TransformPoint(localPos);
            particle.velocity = Transform.TransformDirection(localDir) * speed;
        }
        else
        {
            particle.position = localPos;
            particle.velocity = localDir * speed;
        }
        _particles[_count++] = particle;
        return true;
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        // Most emitters have no children: skip the search (sparks are played on every contact).
        if (!withChildren || Transform.ChildCount == 0) { action(this); return; }
        foreach (var ps in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) action(ps);
    }

    protected internal override void OnEnabled()
    {
        var rt = Runtime.Require();
        RenderWorld.Of(rt).Add(this);
        ParticleSimulation.Of(rt);
        if (main.playOnAwake) Play(withChildren: false);
    }

    protected internal override void OnDisabled()
    {
        Runtime.Current?.FindModule<RenderWorld>()?.Remove(this);
        _count = 0;
        _playing = _emitting = _paused = false;
    }
}
