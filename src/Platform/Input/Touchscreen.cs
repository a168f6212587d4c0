using System.Numerics;

namespace Dyvo.Platform.Input;

/// <summary>One finger on the touch screen this frame.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase);

/// <summary>
/// The touch screen as of this frame. The backend reports which fingers are down; the phases are derived here
/// by comparing with the previous frame, so a lifted finger is reported once as <see cref="TouchPhase.Ended"/>.
/// </summary>
public sealed class Touchscreen
{
    private readonly InputDevices _devices;
    private readonly Touch[] _touches = new Touch[DeviceState.MaxTouches * 2];
    private readonly Touch[] _previous = new Touch[DeviceState.MaxTouches * 2];
    private int _count, _previousCount;

    internal Touchscreen(InputDevices devices) => _devices = devices;

    public bool IsConnected => _devices.Current.HasTouchscreen;

    /// <summary>Touches this frame, lifted fingers included (phase Ended).</summary>
    public int TouchCount => _count;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _touches[index];
    }

    /// <summary>The first finger still down, if any.</summary>
    public bool TryGetPrimaryTouch(out Touch touch)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            touch = _touches[i];
            return true;
        }
        touch = default;
        return false;
    }

    internal void Update(DeviceState state)
    {
        Array.Copy(_touches, _previous, _count);
        _previousCount = _count;
        _count = 0;
        for (int i = 0; i < state.TouchCount; i++)
        {
            var p = state.Touches[i];
            int before = FindPrevious(p.Id);
            if (before < 0)
            {
                _touches[_count++] = new Touch(p.Id, p.Position, Vector2.Zero, TouchPhase.Began);
                continue;
            }
            var old = _previous[before];
            var delta = p.Position - old.Position;
            _touches[_count++] = new Touch(p.Id, p.Position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        }
        for (int i = 0; i < _previousCount; i++)
        {
            var old = _previous[i];
            if (old.Phase is TouchPhase.Ended or TouchPhase.Canceled || StillDown(state, old.Id)) continue;
            if (_count < _touches.Length) _touches[_count++] = old with { Delta = Vector2.Zero, Phase = TouchPhase.Ended };
        }
    }

    private int FindPrevious(int id)
    {
        for (int i = 0; i < _previousCount; i++)
            if (_previous[i].Id == id && _previous[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return i;
        return -1;
    }

    private static bool StillDown(DeviceState state, int id)
    {
        for (int i = 0; i < state.TouchCount; i++) if (state.Touches[i].Id == id) return true;
        return false;
    }
}
