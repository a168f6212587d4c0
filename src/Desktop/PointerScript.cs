using System.Globalization;
using System.Numerics;
using Dyvo.Platform.Input;

namespace Dyvo.Desktop;

/// <summary>
/// A scripted mouse for unattended runs, on the same game-time schedule as <see cref="KeyScript"/>:
/// "1:640 360,1.2:down,1.5:700 360,1.6:up,2:wheel -3" moves the pointer to window pixel (640, 360) at 1 s, presses
/// the left button at 1.2 s, drags to (700, 360) at 1.5 s, releases at 1.6 s and turns the wheel three notches
/// towards the user at 2 s. Positions are pixels from the window's top left; between the script's events the
/// real mouse is ignored.
/// </summary>
public sealed class PointerScript
{
    public enum Kind { Move, Down, Up, Wheel }

    public readonly record struct Step(float Time, Kind Kind, Vector2 Value);

    public IReadOnlyList<Step> Steps { get; }

    private PointerScript(List<Step> steps) => Steps = steps;

    public static bool TryParse(string text, out PointerScript script, out string error)
    {
        script = new PointerScript(new List<Step>());
        error = "";
        var steps = new List<Step>();
        foreach (string raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = raw.IndexOf(':');
            if (colon <= 0 || !TryNumber(raw[..colon], out float time) || time < 0f)
            {
                error = $"pointer step '{raw}' needs the form TIME:X Y, TIME:down, TIME:up or TIME:wheel N.";
                return false;
            }
            string[] words = raw[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Step step;
            if (words.Length == 1 && words[0].Equals("down", StringComparison.OrdinalIgnoreCase)) step = new Step(time, Kind.Down, default);
            else if (words.Length == 1 && words[0].Equals("up", StringComparison.OrdinalIgnoreCase)) step = new Step(time, Kind.Up, default);
            else if (words.Length == 2 && words[0].Equals("wheel", StringComparison.OrdinalIgnoreCase) && TryNumber(words[1], out float notches))
                step = new Step(time, Kind.Wheel, new Vector2(0f, notches));
            else if (words.Length == 2 && TryNumber(words[0], out float x) && TryNumber(words[1], out float y))
                step = new Step(time, Kind.Move, new Vector2(x, y));
            else
            {
                error = $"pointer step '{raw}' is not a move (X Y), down, up or wheel N.";
                return false;
            }
            steps.Add(step);
        }
        steps.Sort((a, b) => a.Time.CompareTo(b.Time));
        script = new PointerScript(steps);
        return true;
    }

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>A device reader that reads the real devices, then puts the scripted pointer over them.</summary>
    public IDeviceBackend Over(IDeviceBackend devices, Func<float> clock) => new Backend(this, devices, clock);

    private sealed class Backend : IDeviceBackend
    {
        private readonly PointerScript _script;
        private readonly IDeviceBackend _devices;
        private readonly Func<float> _clock;
        private int _next;
        private Vector2 _position;
        private bool _down;

        public Backend(PointerScript script, IDeviceBackend devices, Func<float> clock)
        {
            _script = script;
            _devices = devices;
            _clock = clock;
        }

        public void Poll(DeviceState state)
        {
            _devices.Poll(state);
            float now = _clock();
            Vector2 before = _position, wheel = Vector2.Zero;
            // One step at a time, so a press and a release never fall into the same poll.
            if (_next < _script.Steps.Count && _script.Steps[_next].Time <= now)
            {
                var s = _script.Steps[_next++];
                switch (s.Kind)
                {
                    case Kind.Move: _position = s.Value; break;
                    case Kind.Down: _down = true; break;
                    case Kind.Up: _down = false; break;
                    case Kind.Wheel: wheel = s.Value; break;
                }
            }
            state.HasMouse = true;
            state.MousePosition = _position;
            state.MouseDelta = _position - before;
            state.MouseScroll = wheel;
            state.SetMouseButton(MouseButton.Left, _down);
        }
    }
}
