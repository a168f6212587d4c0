/*
 * Builds the table of readable controls once, in the static constructor, and turns binding paths
 * into entries of it. Each Add call pairs a path with a delegate that reads a DeviceState, so a
 * control holds no device values itself. Resolve normalizes a path, looks it up in ByPath and, for
 * a gamepad family, derives a restricted copy of the generic control and caches it there. TrySplit
 * is the one parser of the path syntax, and Resolve, Normalize and Matches all go through it.
 * ByPath can grow after start-up and is accessed under its lock there, while Table keeps the order
 * of the Add calls.
 */
using System.Numerics;
using System.Text;

namespace Dyvo.Platform.Input;

/// <summary>
/// Every control a binding path can name, and the path syntax: "&lt;Device&gt;/control[/part]", device and control
/// names compared without case. Paths are resolved once per binding change, never per frame.
/// </summary>
public static class InputControls
{
    /// <summary>
    /// Holds one entry per Add call, in call order. Aliases and the family copies made by Resolve
    /// are left out, so listing the controls shows no control twice under another spelling.
    /// </summary>
    private static readonly List<InputControl> Table = new();
    /// <summary>
    /// Maps canonical paths, aliases and family paths already asked for to their control. The
    /// comparer ignores case, which is why Normalize need not change the case of a path.
    /// </summary>
    private static readonly Dictionary<string, InputControl> ByPath = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The field initializers above run before this body, so both collections exist when the Add
    /// calls fill them. The runtime runs it once, before first use of the class, so filling needs
    /// no lock.
    /// </summary>
    static InputControls()
    {
        AddKeyboard();
        AddMouse();
        AddGamepad();
        AddTouchscreen();
        AddAccelerometer();
    }

    /// <summary>All controls in a fixed order: keyboard, mouse, gamepad, touch screen, accelerometer.</summary>
    public static IReadOnlyList<InputControl> All => Table;

    /// <summary>
    /// These names form both the canonical paths built by InputControl and the alias keys built by
    /// Add, so the two must come from here to match. "Gamepad" is also the base layout that Resolve
    /// tests families against.
    /// </summary>
    public static string LayoutName(InputDeviceKind device) => device switch
    {
        InputDeviceKind.Keyboard => "Keyboard",
        InputDeviceKind.Mouse => "Mouse",
        InputDeviceKind.Gamepad => "Gamepad",
        InputDeviceKind.Touchscreen => "Touchscreen",
        _ => "Accelerometer",
    };

    /// <summary>The control a path names, or null for an empty, malformed or unknown path.</summary>
    public static InputControl? Resolve(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        // "<Gamepad>/dpad/" and "<Gamepad>/dpad" become the same key here, so they share one cache
        // entry.
        string key = Normalize(path);
        lock (ByPath)
        {
            if (ByPath.TryGetValue(key, out var control)) return control;
            // A gamepad family: the generic control, reading only pads of that family.
            if (!TrySplit(key, out var layout, out var name) || !InputLayouts.IsBasedOn(layout, "Gamepad")) return null;
            // The lookup also accepts aliases: "<DualSenseGamepadHID>/cross" finds the generic
            // "buttonSouth". An unknown control name ends here with null, and that failure is not
            // cached, so it is looked up anew on the next call.
            if (!ByPath.TryGetValue($"<Gamepad>/{name}", out var generic)) return null;
            var family = generic.ForLayout(layout);
            // Later calls with this key get the same instance. The copy stays out of Table, and
            // its Layout keeps the letter case of the path that first asked for it.
            ByPath[key] = family;
            return family;
        }
    }

    /// <summary>Splits a path into its device layout and control part ("&lt;Gamepad&gt;/dpad/up" gives "Gamepad" and "dpad/up").</summary>
    public static bool TrySplit(string? path, out string layout, out string control)
    {
        layout = control = "";
        if (string.IsNullOrWhiteSpace(path)) return false;
        string p = path.Trim();
        // The shortest accepted path is one letter between brackets, such as "<a>".
        if (p.Length < 3 || p[0] != '<') return false;
        int close = p.IndexOf('>', StringComparison.Ordinal);
        // An index of 1 means empty brackets and -1 means no closing bracket; both are refused.
        if (close < 2) return false;
        layout = p.Substring(1, close - 1);
        // A bare "<Mouse>" succeeds with an empty control part, which Matches relies on to cover a
        // whole device. For "<Gamepad>/dpad/up" the bracket is at 8, so the part starts at 10.
        control = close + 1 < p.Length && p[close + 1] == '/' ? p[(close + 2)..] : "";
        return true;
    }

    /// <summary>
    /// True when <paramref name="path"/> is <paramref name="prefix"/> or lies below it: "&lt;Mouse&gt;" covers every
    /// mouse control, "&lt;Gamepad&gt;/leftStick" the stick and its parts.
    /// </summary>
    public static bool Matches(string path, string prefix)
    {
        // Both paths are compared as text only. An alias does not match its canonical name, and
        // "<Gamepad>" does not cover a path that names a derived family.
        if (!TrySplit(prefix, out var pl, out var pc) || !TrySplit(path, out var l, out var c)) return false;
        if (!string.Equals(pl, l, StringComparison.OrdinalIgnoreCase)) return false;
        if (pc.Length == 0) return true;
        if (string.Equals(pc, c, StringComparison.OrdinalIgnoreCase)) return true;
        // The slash test keeps "leftStick" from covering "leftStickPress", where the character at
        // index 9 is 'P', while "leftStick/x" passes. The length test must come first, as it
        // guards that index.
        return c.Length > pc.Length && c[pc.Length] == '/' && c.StartsWith(pc, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The text a player reads for a path ("W", "Left Stick X"); an unknown path is shown as written.</summary>
    public static string ToDisplayString(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "";
        // The text belongs to the control and not to the spelling, so "<Gamepad>/a" reads "Button
        // South", and so does the same button on a gamepad family.
        return Resolve(path)?.DisplayName ?? path;
    }

    /// <summary>
    /// Produces the key form used in ByPath: outer spaces and slashes around the control part are
    /// dropped. Text that does not split is only trimmed, and the lookup then finds nothing.
    /// </summary>
    private static string Normalize(string path)
    {
        if (!TrySplit(path, out var layout, out var control)) return path.Trim();
        return $"<{layout}>/{control.Trim('/')}";
    }

    /// <summary>
    /// Registers a control under its canonical path and aliases. The delegate's second argument is
    /// the pad index; InputControl.Read passes 0 for devices other than gamepads.
    /// </summary>
    private static void Add(InputDeviceKind device, string name, string display, InputControlKind kind, Func<DeviceState, int, Vector3> read, bool noisy = false, params string[] aliases)
    {
        var c = new InputControl(device, name, display, kind, noisy, read);
        Table.Add(c);
        ByPath[c.Path] = c;
        // An alias points to the same instance, so resolving it gives a control whose Path is the
        // canonical one.
        foreach (var alias in aliases) ByPath[$"<{LayoutName(device)}>/{alias}"] = c;
    }

    /// <summary>
    /// Scalars travel in X with Y and Z at zero, so that one delegate type serves buttons, axes and
    /// vectors.
    /// </summary>
    private static Vector3 F(float x) => new(x, 0f, 0f);
    private static Vector3 F(bool down) => new(down ? 1f : 0f, 0f, 0f);

    // ---- keyboard ----

    private static void AddKeyboard()
    {
        foreach (Key key in Enum.GetValues<Key>())
        {
            // None stands for no key, so it gets no path.
            if (key == Key.None) continue;
            var k = key;
            Add(InputDeviceKind.Keyboard, KeyPathName(k), KeyDisplayName(k), InputControlKind.Button, (s, _) => F(s.GetKey(k)));
        }
    }

    /// <summary>"w", "1", "leftShift", "f5", "numpad3".</summary>
    public static string KeyPathName(Key key)
    {
        // The path name is derived from the enum member's name, so renaming a Key member changes
        // the path that saved bindings must use. "Digit1" gives "1" and "LeftShift" gives
        // "leftShift".
        string n = key.ToString();
        if (n.StartsWith("Digit", StringComparison.Ordinal)) return n[5..];
        return char.ToLowerInvariant(n[0]) + n[1..];
    }

    /// <summary>
    /// The range arms need the letters, digits and numpad digits to be consecutive in Key, since
    /// the digit shown is the distance from the first: Digit7 - Digit0 gives "7". Keys without an
    /// arm of their own get their name split into words.
    /// </summary>
    public static string KeyDisplayName(Key key) => key switch
    {
        >= Key.A and <= Key.Z => key.ToString(),
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= Key.Numpad0 and <= Key.Numpad9 => "Numpad " + (int)(key - Key.Numpad0),
        Key.Minus => "-",
        Key.Equals => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Semicolon => ";",
        Key.Quote => "'",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Backslash => "\\",
        Key.Backquote => "`",
        Key.NumpadPlus => "Numpad +",
        Key.NumpadMinus => "Numpad -",
        Key.NumpadMultiply => "Numpad *",
        Key.NumpadDivide => "Numpad /",
        Key.NumpadPeriod => "Numpad .",
        _ => SplitWords(key.ToString()),
    };

    /// <summary>
    /// Puts a space before a capital that follows a character that is not a capital: "LeftShift"
    /// gives "Left Shift", while "F5" stays whole because a digit is not a capital.
    /// </summary>
    private static string SplitWords(string camel)
    {
        var sb = new StringBuilder(camel.Length + 4);
        for (int i = 0; i < camel.Length; i++)
        {
            char ch = camel[i];
            if (i > 0 && char.IsUpper(ch) && !char.IsUpper(camel[i - 1])) sb.Append(' ');
            sb.Append(i == 0 ? char.ToUpperInvariant(ch) : ch);
        }
        return sb.ToString();
    }

    // ---- mouse ----

    private static void AddMouse()
    {
        // Position, delta and scroll are marked noisy so that a rebinding does not pick them up
        // from ordinary mouse movement; the buttons are not. Positions and deltas pass through
        // unclamped, so their values are not limited to -1..1.
        const InputDeviceKind M = InputDeviceKind.Mouse;
        Add(M, "position", "Mouse Position", InputControlKind.Vector2, (s, _) => new Vector3(s.MousePosition, 0), noisy: true);
        Add(M, "position/x", "Mouse Position X", InputControlKind.Axis, (s, _) => F(s.MousePosition.X), noisy: true);
        Add(M, "position/y", "Mouse Position Y", InputControlKind.Axis, (s, _) => F(s.MousePosition.Y), noisy: true);
        Add(M, "delta", "Mouse Delta", InputControlKind.Vector2, (s, _) => new Vector3(s.MouseDelta, 0), noisy: true);
        Add(M, "delta/x", "Mouse Delta X", InputControlKind.Axis, (s, _) => F(s.MouseDelta.X), noisy: true);
        Add(M, "delta/y", "Mouse Delta Y", InputControlKind.Axis, (s, _) => F(s.MouseDelta.Y), noisy: true);
        Add(M, "scroll", "Scroll Wheel", InputControlKind.Vector2, (s, _) => new Vector3(s.MouseScroll, 0), noisy: true);
        Add(M, "scroll/x", "Scroll Wheel X", InputControlKind.Axis, (s, _) => F(s.MouseScroll.X), noisy: true);
        Add(M, "scroll/y", "Scroll Wheel Y", InputControlKind.Axis, (s, _) => F(s.MouseScroll.Y), noisy: true);
        Add(M, "leftButton", "Left Mouse Button", InputControlKind.Button, (s, _) => F(s.GetMouseButton(MouseButton.Left)));
        Add(M, "rightButton", "Right Mouse Button", InputControlKind.Button, (s, _) => F(s.GetMouseButton(MouseButton.Right)));
        Add(M, "middleButton", "Middle Mouse Button", InputControlKind.Button, (s, _) => F(s.GetMouseButton(MouseButton.Middle)));
        Add(M, "forwardButton", "Forward Mouse Button", InputControlKind.Button, (s, _) => F(s.GetMouseButton(MouseButton.Forward)));
        Add(M, "backButton", "Back Mouse Button", InputControlKind.Button, (s, _) => F(s.GetMouseButton(MouseButton.Back)));
    }

    // ---- gamepad ----

    private static void AddGamepad()
    {
        const InputDeviceKind G = InputDeviceKind.Gamepad;
        AddStick("leftStick", "Left Stick", p => p.LeftStick);
        AddStick("rightStick", "Right Stick", p => p.RightStick);
        Add(G, "leftTrigger", "Left Trigger", InputControlKind.Axis, (s, i) => F(Clamp01(s.Pads[i].LeftTrigger)));
        Add(G, "rightTrigger", "Right Trigger", InputControlKind.Axis, (s, i) => F(Clamp01(s.Pads[i].RightTrigger)));
        // The trigger appears a second time as a digital button that reads 1 from half travel on.
        // A NaN reading fails the comparison and counts as released, so no clamp is needed.
        Add(G, "leftTriggerButton", "Left Trigger Button", InputControlKind.Button, (s, i) => F(s.Pads[i].LeftTrigger >= 0.5f));
        Add(G, "rightTriggerButton", "Right Trigger Button", InputControlKind.Button, (s, i) => F(s.Pads[i].RightTrigger >= 0.5f));
        AddButton("buttonSouth", "Button South", GamepadButton.South, "a", "cross");
        AddButton("buttonEast", "Button East", GamepadButton.East, "b", "circle");
        AddButton("buttonWest", "Button West", GamepadButton.West, "x", "square");
        AddButton("buttonNorth", "Button North", GamepadButton.North, "y", "triangle");
        AddButton("leftShoulder", "Left Shoulder", GamepadButton.LeftShoulder);
        AddButton("rightShoulder", "Right Shoulder", GamepadButton.RightShoulder);
        AddButton("start", "Start", GamepadButton.Start);
        AddButton("select", "Select", GamepadButton.Select);
        AddButton("leftStickPress", "Left Stick Press", GamepadButton.LeftStickPress);
        AddButton("rightStickPress", "Right Stick Press", GamepadButton.RightStickPress);
        Add(G, "dpad", "D-Pad", InputControlKind.Vector2, (s, i) => new Vector3(Dpad(s.Pads[i]), 0));
        Add(G, "dpad/x", "D-Pad X", InputControlKind.Axis, (s, i) => F(Dpad(s.Pads[i]).X));
        Add(G, "dpad/y", "D-Pad Y", InputControlKind.Axis, (s, i) => F(Dpad(s.Pads[i]).Y));
        AddButton("dpad/up", "D-Pad Up", GamepadButton.DpadUp);
        AddButton("dpad/down", "D-Pad Down", GamepadButton.DpadDown);
        AddButton("dpad/left", "D-Pad Left", GamepadButton.DpadLeft);
        AddButton("dpad/right", "D-Pad Right", GamepadButton.DpadRight);
    }

    /// <summary>
    /// The lambda captures the button, and the pad index arrives at read time, so one control
    /// serves all pad slots.
    /// </summary>
    private static void AddButton(string name, string display, GamepadButton button, params string[] aliases) =>
        Add(InputDeviceKind.Gamepad, name, display, InputControlKind.Button, (s, i) => F(s.Pads[i].GetButton(button)), aliases: aliases);

    /// <summary>
    /// Registers a stick as a vector, two signed axes and four directions. All seven read through
    /// ClampStick, so they agree on bad or oversized readings.
    /// </summary>
    private static void AddStick(string name, string display, Func<GamepadState, Vector2> stick)
    {
        const InputDeviceKind G = InputDeviceKind.Gamepad;
        Add(G, name, display, InputControlKind.Vector2, (s, i) => new Vector3(ClampStick(stick(s.Pads[i])), 0));
        Add(G, name + "/x", display + " X", InputControlKind.Axis, (s, i) => F(ClampStick(stick(s.Pads[i])).X));
        Add(G, name + "/y", display + " Y", InputControlKind.Axis, (s, i) => F(ClampStick(stick(s.Pads[i])).Y));
        // The four directions are of kind Button but keep the analog amount: with Y at -0.4,
        // "down" reads 0.4 and "up" reads 0. Max removes the opposite half of the axis.
        Add(G, name + "/up", display + " Up", InputControlKind.Button, (s, i) => F(MathF.Max(0f, ClampStick(stick(s.Pads[i])).Y)));
        Add(G, name + "/down", display + " Down", InputControlKind.Button, (s, i) => F(MathF.Max(0f, -ClampStick(stick(s.Pads[i])).Y)));
        Add(G, name + "/left", display + " Left", InputControlKind.Button, (s, i) => F(MathF.Max(0f, -ClampStick(stick(s.Pads[i])).X)));
        Add(G, name + "/right", display + " Right", InputControlKind.Button, (s, i) => F(MathF.Max(0f, ClampStick(stick(s.Pads[i])).X)));
    }

    /// <summary>
    /// Opposite directions held together cancel to 0. A diagonal gives (1, 1), whose length is
    /// about 1.41, as the vector is not normalized.
    /// </summary>
    private static Vector2 Dpad(GamepadState p) => new(
        (p.GetButton(GamepadButton.DpadRight) ? 1f : 0f) - (p.GetButton(GamepadButton.DpadLeft) ? 1f : 0f),
        (p.GetButton(GamepadButton.DpadUp) ? 1f : 0f) - (p.GetButton(GamepadButton.DpadDown) ? 1f : 0f));

    /// <summary>
    /// Math.Clamp returns NaN for NaN, so that case is turned into 0 first.
    /// </summary>
    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// One NaN component discards the whole stick reading. The limit applies to each axis
    /// separately, so a corner may still be longer than 1.
    /// </summary>
    private static Vector2 ClampStick(Vector2 v) =>
        float.IsNaN(v.X) || float.IsNaN(v.Y) ? Vector2.Zero : Vector2.Clamp(v, -Vector2.One, Vector2.One);

    // ---- touch and motion ----

    private static void AddTouchscreen()
    {
        const InputDeviceKind T = InputDeviceKind.Touchscreen;
        // Touches[0] is read only while a touch exists. Without one the position is zero, which a
        // touch at the origin also gives; "primaryTouch/press" tells the two apart.
        Add(T, "primaryTouch/position", "Touch Position", InputControlKind.Vector2,
            (s, _) => s.TouchCount > 0 ? new Vector3(s.Touches[0].Position, 0) : Vector3.Zero, noisy: true, "position");
        Add(T, "primaryTouch/press", "Touch", InputControlKind.Button, (s, _) => F(s.TouchCount > 0), aliases: "press");
    }

    private static void AddAccelerometer()
    {
        const InputDeviceKind A = InputDeviceKind.Accelerometer;
        // Without a sensor the vector and its axes read zero, whatever the state's Acceleration
        // holds.
        Add(A, "acceleration", "Acceleration", InputControlKind.Vector3, (s, _) => s.HasAccelerometer ? s.Acceleration : Vector3.Zero, noisy: true);
        Add(A, "acceleration/x", "Acceleration X", InputControlKind.Axis, (s, _) => F(s.HasAccelerometer ? s.Acceleration.X : 0f), noisy: true);
        Add(A, "acceleration/y", "Acceleration Y", InputControlKind.Axis, (s, _) => F(s.HasAccelerometer ? s.Acceleration.Y : 0f), noisy: true);
        Add(A, "acceleration/z", "Acceleration Z", InputControlKind.Axis, (s, _) => F(s.HasAccelerometer ? s.Acceleration.Z : 0f), noisy: true);
    }
}
