using System.Globalization;
using Dyvo.Platform.Input;

namespace Dyvo.Desktop;

/// <summary>
/// Scripted key presses for unattended runs: "w:0-4,d:1.5-2.5,c:3" holds W from 0 s to 4 s of run time, D from
/// 1.5 s to 2.5 s, and taps C at 3 s (a tap lasts a tenth of a second). Key names are those of
/// <see cref="Key"/>, any case; a single digit names that digit's key.
/// </summary>
public sealed class KeyScript
{
    private const float TapLength = 0.1f;

    public readonly record struct Press(Key Key, float Start, float End);

    public IReadOnlyList<Press> Presses { get; }

    private KeyScript(List<Press> presses) => Presses = presses;

    public static bool TryParse(string text, out KeyScript script, out string error)
    {
        script = new KeyScript(new List<Press>());
        error = "";
        var presses = new List<Press>();
        foreach (string raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = raw.IndexOf(':');
            if (colon <= 0)
            {
                error = $"key press '{raw}' needs the form KEY:START or KEY:START-END.";
                return false;
            }
            string name = raw[..colon];
            if (!TryKey(name, out Key key))
            {
                error = $"'{name}' is not a key name.";
                return false;
            }
            string[] times = raw[(colon + 1)..].Split('-');
            if (times.Length > 2 || !TryTime(times[0], out float start) || (times.Length == 2 && !TryTime(times[1], out _)))
            {
                error = $"key press '{raw}' has a bad time; use seconds such as 1.5 or 1.5-3.";
                return false;
            }
            float end = start + TapLength;
            if (times.Length == 2)
            {
                TryTime(times[1], out end);
                if (end <= start)
                {
                    error = $"key press '{raw}' ends before it starts.";
                    return false;
                }
            }
            presses.Add(new Press(key, start, end));
        }
        script = new KeyScript(presses);
        return true;
    }

    /// <summary>
    /// A key by its name in any case; a single digit is that digit's key. Other numbers are not names: the
    /// enum parser would take "23" as the 23rd key.
    /// </summary>
    private static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.Digit0 + (name[0] - '0'); return true; }
        if (name.Length == 0 || !char.IsAsciiLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    private static bool TryTime(string text, out float seconds) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds >= 0f && float.IsFinite(seconds);

    /// <summary>Whether the script holds <paramref name="key"/> down at <paramref name="time"/> seconds.</summary>
    public bool IsDown(Key key, float time)
    {
        foreach (var p in Presses)
            if (p.Key == key && time >= p.Start && time < p.End) return true;
        return false;
    }

    /// <summary>A device reader that reads the real devices, then holds down what the script presses at the current time.</summary>
    public IDeviceBackend Over(IDeviceBackend devices, Func<float> clock) => new Backend(this, devices, clock);

    private sealed class Backend : IDeviceBackend
    {
        private readonly KeyScript _script;
        private readonly IDeviceBackend _devices;
        private readonly Func<float> _clock;

        public Backend(KeyScript script, IDeviceBackend devices, Func<float> clock)
        {
            _script = script;
            _devices = devices;
            _clock = clock;
        }

        public void Poll(DeviceState state)
        {
            _devices.Poll(state);
            float now = _clock();
            foreach (var p in _script.Presses)
                if (now >= p.Start && now < p.End) state.SetKey(p.Key, true);
        }
    }
}
