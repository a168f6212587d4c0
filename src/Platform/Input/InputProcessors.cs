/*
 * Compiles processor text into an array of steps and runs an input value through them. Parse takes
 * the entries from Split, and TryBuild picks the kind of each and has TryArgs lay the given
 * parameters over the defaults. Limits are checked while building, so Apply can divide and clamp
 * without testing them again. An entry that fails is logged and dropped alone, and the others keep
 * their order. The step array does not change after construction, so a parsed value can be kept
 * and reused, as InputBinding does.
 */
using System.Globalization;
using System.Numerics;

namespace Dyvo.Platform.Input;

/// <summary>
/// Value processors named in a binding's or action's processor text, applied left to right:
/// "invert", "invertVector2(invertX=true,invertY=true)", "scale(factor=2)", "scaleVector2(x=1,y=1)",
/// "clamp(min=0,max=1)", "normalize", "axisDeadzone(min=0.125,max=0.925)", "stickDeadzone(min=0.125,max=0.925)".
/// Parameters may be written by name or in order. Unknown names and bad numbers are reported and skipped.
/// </summary>
internal readonly struct InputProcessors
{
    public const float DefaultDeadzoneMin = 0.125f;
    public const float DefaultDeadzoneMax = 0.925f;

    private enum Kind : byte { Invert, InvertVector2, Scale, ScaleVector2, Clamp, Normalize, AxisDeadzone, StickDeadzone }

    /// <summary>
    /// The meaning of A and B depends on the kind: min and max, the X and Y factors or flags, or a
    /// single factor in A. Kinds without parameters store zeros.
    /// </summary>
    private readonly record struct Step(Kind Kind, float A, float B);

    /// <summary>
    /// Null in a default struct, so both IsEmpty and Apply have to allow for it.
    /// </summary>
    private readonly Step[]? _steps;

    private InputProcessors(Step[] steps) => _steps = steps;

    public static readonly InputProcessors None = default;

    public bool IsEmpty => _steps is null || _steps.Length == 0;

    /// <summary>Parses processor text; problems are logged with <paramref name="owner"/> naming where the text came from.</summary>
    public static InputProcessors Parse(string? text, string owner)
    {
        if (string.IsNullOrWhiteSpace(text)) return None;
        var steps = new List<Step>();
        foreach (var (name, args) in Split(text))
        {
            if (!TryBuild(name, args, out var step, out string? problem))
            {
                Log.Warning($"Input processor '{name}' on {owner} ignored: {problem}.");
                continue;
            }
            steps.Add(step);
        }
        // When every entry was refused the result is None, the same as for empty text.
        return steps.Count == 0 ? None : new InputProcessors(steps.ToArray());
    }

    /// <summary>
    /// Each step receives the result of the one before, so order matters: for an input of 0.8,
    /// "scale(factor=2),clamp" gives 1, and "clamp,scale(factor=2)" gives 1.6.
    /// </summary>
    public InputValue Apply(InputValue value)
    {
        if (_steps is null) return value;
        foreach (var s in _steps) value = Apply(s, value);
        return value;
    }

    private static InputValue Apply(in Step s, InputValue v)
    {
        switch (s.Kind)
        {
            case Kind.Invert:
                return new InputValue(-v.V, v.Kind);
            case Kind.InvertVector2:
                // Any flag other than 0 flips its axis; Z passes through.
                return new InputValue(new Vector3(s.A != 0 ? -v.V.X : v.V.X, s.B != 0 ? -v.V.Y : v.V.Y, v.V.Z), v.Kind);
            case Kind.Scale:
                return new InputValue(v.V * s.A, v.Kind);
            case Kind.ScaleVector2:
                return new InputValue(new Vector3(v.V.X * s.A, v.V.Y * s.B, v.V.Z), v.Kind);
            case Kind.Clamp:
                // Each component is limited by itself, so a vector may change direction: (2, 0.5)
                // clamped to 0..1 becomes (1, 0.5).
                return new InputValue(Vector3.Clamp(v.V, new Vector3(s.A), new Vector3(s.B)), v.Kind);
            case Kind.Normalize:
                // A single axis has no direction but its sign, so 0.3 becomes 1 and 0 stays 0.
                if (v.Kind == InputValueKind.Float) return new InputValue(Math.Sign(v.V.X));
                float len = v.V.Length();
                // A vector of almost no length is returned as it is, which avoids dividing by
                // zero.
                return len > 1e-6f ? new InputValue(v.V / len, v.Kind) : v;
            case Kind.AxisDeadzone:
                // Each axis has its own dead zone here, so a slight sideways lean on a stick is
                // removed even while the other axis is far out.
                return new InputValue(new Vector3(AxisDeadzone(v.V.X, s.A, s.B), AxisDeadzone(v.V.Y, s.A, s.B), AxisDeadzone(v.V.Z, s.A, s.B)), v.Kind);
            case Kind.StickDeadzone:
                if (v.Kind == InputValueKind.Float) return new InputValue(AxisDeadzone(v.V.X, s.A, s.B));
                float m = v.V.Length();
                // The second test matters when min is 0 or tiny, as it keeps the division by m
                // below away from zero.
                if (m <= s.A || m < 1e-6f) return InputValue.Zero(v.Kind);
                // The dead zone works on the length and keeps the direction. With the defaults,
                // (0.3, 0.4) has length 0.5, which becomes 0.375 / 0.8 = 0.46875, giving about
                // (0.28, 0.375). From max on the length is 1, so a corner reading of (1, 1) is
                // pulled back to the unit circle.
                float scaled = m >= s.B ? 1f : (m - s.A) / (s.B - s.A);
                return new InputValue(v.V / m * scaled, v.Kind);
            default:
                return v;
        }
    }

    /// <summary>Below min reads 0, above max reads full, and between them the range is stretched back to 0..1.</summary>
    private static float AxisDeadzone(float x, float min, float max)
    {
        float a = MathF.Abs(x);
        if (a <= min) return 0f;
        if (a >= max) return MathF.Sign(x);
        // With the defaults, -0.525 gives -(0.4 / 0.8) = -0.5. TryBuild guarantees max above min,
        // so the divisor is positive.
        return MathF.Sign(x) * (a - min) / (max - min);
    }

    private static bool TryBuild(string name, List<(string? Key, string Value)> args, out Step step, out string? problem)
    {
        step = default;
        problem = null;
        // The name is lowercased before the switch, so a new case label must be all lower case or
        // it will not match.
        switch (name.ToLowerInvariant())
        {
            case "invert":
                step = new Step(Kind.Invert, 0, 0);
                return true;
            case "invertvector2":
                return TryArgs(args, new[] { "invertX", "invertY" }, new[] { 1f, 1f }, out var iv, out problem) && Set(out step, Kind.InvertVector2, iv[0], iv[1]);
            case "scale":
                return TryArgs(args, new[] { "factor" }, new[] { 1f }, out var sc, out problem) && Set(out step, Kind.Scale, sc[0], 0);
            case "scalevector2":
                return TryArgs(args, new[] { "x", "y" }, new[] { 1f, 1f }, out var sv, out problem) && Set(out step, Kind.ScaleVector2, sv[0], sv[1]);
            case "clamp":
                if (!TryArgs(args, new[] { "min", "max" }, new[] { 0f, 1f }, out var cl, out problem)) return false;
                // The check runs after defaults are filled in, so "clamp(min=2)" is refused
                // against the default max of 1. Equal limits are allowed.
                if (cl[0] > cl[1]) { problem = "min is above max"; return false; }
                return Set(out step, Kind.Clamp, cl[0], cl[1]);
            case "normalize":
                step = new Step(Kind.Normalize, 0, 0);
                return true;
            case "axisdeadzone":
            case "stickdeadzone":
                if (!TryArgs(args, new[] { "min", "max" }, new[] { DefaultDeadzoneMin, DefaultDeadzoneMax }, out var dz, out problem)) return false;
                // Equal limits are refused here, unlike for clamp, because the dead zone formulas
                // divide by max - min.
                if (dz[0] < 0f || dz[1] <= dz[0]) { problem = "needs 0 <= min < max"; return false; }
                return Set(out step, name.Equals("axisDeadzone", StringComparison.OrdinalIgnoreCase) ? Kind.AxisDeadzone : Kind.StickDeadzone, dz[0], dz[1]);
            default:
                problem = "no such processor";
                return false;
        }
    }

    /// <summary>
    /// Returns true so that it can be chained after TryArgs with &amp;&amp;; when TryArgs fails,
    /// the step stays default and the problem text is kept.
    /// </summary>
    private static bool Set(out Step step, Kind kind, float a, float b)
    {
        step = new Step(kind, a, b);
        return true;
    }

    private static bool TryArgs(List<(string? Key, string Value)> args, string[] names, float[] defaults, out float[] values, out string? problem)
    {
        values = (float[])defaults.Clone();
        problem = null;
        for (int i = 0; i < args.Count; i++)
        {
            var (key, text) = args[i];
            // An unnamed value takes the slot of its place in the list, counting named ones before
            // it. "stickDeadzone(0.2)" sets min and leaves max at its default. If a slot is given
            // twice, the last value wins.
            int slot = key is null ? i : Array.FindIndex(names, n => n.Equals(key, StringComparison.OrdinalIgnoreCase));
            if (slot < 0 || slot >= names.Length) { problem = key is null ? "too many parameters" : $"no parameter '{key}'"; return false; }
            // One bad value refuses the whole processor, not just that parameter.
            if (!TryNumber(text, out float v)) { problem = $"'{text}' is not a number"; return false; }
            values[slot] = v;
        }
        return true;
    }

    private static bool TryNumber(string text, out float value)
    {
        // Flags become 1 and 0 so that they fit the float parameters; "invertX=false" turns that
        // axis off.
        if (bool.TryParse(text, out bool b)) { value = b ? 1f : 0f; return true; }
        // The invariant culture makes "0.5" read the same on every system. NaN and infinity are
        // refused, so they do not reach the limit checks.
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    /// <summary>"a,b(x=1,y=2)" into (a, []) and (b, [(x,1),(y,2)]); commas inside parentheses belong to the parameters.</summary>
    private static IEnumerable<(string Name, List<(string? Key, string Value)> Args)> Split(string text)
    {
        int i = 0;
        while (i < text.Length)
        {
            int start = i;
            while (i < text.Length && text[i] != ',' && text[i] != '(') i++;
            string name = text[start..i].Trim();
            var args = new List<(string?, string)>();
            if (i < text.Length && text[i] == '(')
            {
                int close = text.IndexOf(')', i);
                // Without a closing parenthesis the rest of the text is taken as parameters.
                if (close < 0) close = text.Length;
                foreach (var part in text[(i + 1)..close].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    int eq = part.IndexOf('=', StringComparison.Ordinal);
                    args.Add(eq < 0 ? (null, part) : (part[..eq].Trim(), part[(eq + 1)..].Trim()));
                }
                // Scanning resumes after the parenthesis and moves to the next comma, so the
                // commas between parameters do not start new entries.
                i = Math.Min(text.Length, close + 1);
                while (i < text.Length && text[i] != ',') i++;
            }
            // Steps over the comma, or past the end of the text, which ends the loop. Empty
            // entries, as in "invert,,normalize", are skipped without a warning.
            i++;
            if (name.Length > 0) yield return (name, args);
        }
    }
}
