using System.Numerics;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// Lets a parked vehicle's parts stop running their hooks without changing what the vehicle does. The rule: the
/// body sleeps (the wheels' own parking), no part runs a routine or waits on a timed call, and for
/// <see cref="SettlingSteps"/> steps and frames the controller and every part held their state as it was at the
/// start, bit for bit (or, for the few fields that settle into a dither of their last bits, within their
/// <see cref="RestToleranceAttribute"/>), under the same player inputs. Each part's step is a function of its
/// fields, the controller's, the sleeping body, its physics wheel and those inputs, so from there every further
/// step would leave them as they are: skipping them changes nothing. The parts wake at the next step or frame
/// after the body wakes (touched, pushed, its input changed), when the player's inputs change or the vehicle is
/// moved, when a part is switched on or off or <see cref="Wake"/> is called, and within one round of the parts
/// (one a step) when something writes into a part. Only a vehicle whose parts all say they may rest does: one
/// with a part that does not (an add-on with a clock of its own, the AI driver) runs as before.
/// </summary>
internal sealed class VehicleRest
{
    private readonly List<PartSnapshot> _parts = new();
    private readonly List<DYVO_Component> _rested = new();
    private PartSnapshot? _controller;
    private PartSnapshot? _input;
    private readonly DYVO_Inputs _playerInputs = new();
    private DYVO_Inputs? _playerInputsSource;
    private List<IDYVO_Component>? _builtFor;
    private int _builtCount = -1;
    private bool _eligible;
    private bool _taken;
    private int _heldSteps;
    private int _turn;

    // Steps the parts must hold their state (compared with the state at the start) before they rest: a value
    // dithering within its tolerance passes, one drifting by a little each step does not.
    private const int SettlingSteps = 25;
    private Vector3 _position;
    private Quaternion _rotation;

    /// <summary>Whether the vehicle's parts are resting now.</summary>
    public bool Resting { get; private set; }

    /// <summary>
    /// Called first in the controller's step and frame: true when the vehicle rests and its hook has nothing to
    /// do; otherwise the parts run (woken if they rested).
    /// </summary>
    public bool Skip(DYVO_CarController car, bool step)
    {
        if (Resting)
        {
            if (StillAtRest(car, step)) return true;
            Wake();
            return false;
        }
        // The test is made once a step, where the previous step and frame have both run to the end.
        if (!step) return false;
        var body = car.Rigid;
        if (body is null || !body.IsSleeping() || !Eligible(car))
        {
            _taken = false;
            return false;
        }
        if (_taken && AllUnchanged(car))
        {
            if (++_heldSteps < SettlingSteps) return false;
            Rest(car);
            return true;
        }
        TakeAll(car);
        return false;
    }

    /// <summary>The parts run again from this step or frame on.</summary>
    public void Wake()
    {
        _taken = false;
        if (!Resting) return;
        Resting = false;
        foreach (var part in _rested) part.HooksResting = false;
        _rested.Clear();
    }

    private bool StillAtRest(DYVO_CarController car, bool step)
    {
        var body = car.Rigid;
        if (body is null || !body.IsSleeping() || !SamePlayerInputs(car)) return false;
        if (!step) return true;
        if (car.Transform.Position != _position || car.Transform.Rotation != _rotation) return false;
        // Anything written into a part while it rests (a setting, a call that changes its state) wakes the
        // vehicle when that part's turn comes: one part a step, so each is looked at within a third of a second.
        // Code that needs the change at once calls the controller's WakeParts.
        if (_parts.Count == 0) return true;
        if (++_turn >= _parts.Count) _turn = 0;
        return _parts[_turn].Unchanged();
    }

    private void Rest(DYVO_CarController car)
    {
        Resting = true;
        _rested.Clear();
        foreach (var snapshot in _parts)
        {
            if (snapshot.Part is not DYVO_Component part || ReferenceEquals(part, car)) continue;
            part.HooksResting = true;
            _rested.Add(part);
        }
    }

    private bool AllUnchanged(DYVO_CarController car)
    {
        if (!SamePlayerInputs(car) || car.Transform.Position != _position || car.Transform.Rotation != _rotation) return false;
        foreach (var part in _parts)
        {
            if (!part.Unchanged()) return false;
            if (part.Part is Component c && (c.HasRunningRoutines || c.IsInvoking())) return false;
        }
        return true;
    }

    private void TakeAll(DYVO_CarController car)
    {
        foreach (var part in _parts) part.Take();
        _playerInputsSource = PlayerInputs(car);
        PartSnapshot.FillInPlaceInputs(_playerInputsSource, _playerInputs);
        _position = car.Transform.Position;
        _rotation = car.Transform.Rotation;
        _taken = true;
        _heldSteps = 0;
    }

    // What the input part would read from the player this frame, if it reads the player at all.
    private static DYVO_Inputs? PlayerInputs(DYVO_CarController car) =>
        car.Inputs is { overridePlayerInputs: false } && car.IsControllableByPlayer ? DYVO_InputManager.Instance?.GetInputs() : null;

    private bool SamePlayerInputs(DYVO_CarController car)
    {
        var now = PlayerInputs(car);
        if (!ReferenceEquals(now, _playerInputsSource)) return false;
        return now is null || PartSnapshot.SameContentsInputs(now, _playerInputs);
    }

    /// <summary>Whether every enabled part of the vehicle may rest; the snapshots are made again when the parts change.</summary>
    private bool Eligible(DYVO_CarController car)
    {
        var parts = car.components;
        if (ReferenceEquals(parts, _builtFor) && parts.Count == _builtCount) return _eligible;
        _builtFor = parts;
        _builtCount = parts.Count;
        _parts.Clear();
        _input = null;
        _taken = false;
        _eligible = true;
        _controller = new PartSnapshot(car);
        _parts.Add(_controller);
        foreach (var p in parts)
        {
            if (p is not DYVO_Component part || ReferenceEquals(part, car)) continue;
            if (!part.RestsWithVehicle) { _eligible = false; break; }
            var snapshot = new PartSnapshot(part);
            _parts.Add(snapshot);
            if (part is DYVO_Input) _input = snapshot;
        }
        if (!_eligible) _parts.Clear();
        return _eligible;
    }
}
