/*
 * Turns a key and the shift state into a character without keeping any state: letters and digits
 * are computed from their distance to the first key of their range, and the rest come from a
 * switch. The ranges rely on the Key values being consecutive.
 */
using Dyvo.Platform.Input;

namespace Dyvo.Platform.Interface;

/// <summary>The character a key types on a US layout, with and without shift; '\0' for keys that type nothing.</summary>
internal static class KeyText
{
    /// <summary>
    /// Both strings are indexed by the digit, so their order must match: index 2 gives '2' or '@'.
    /// </summary>
    private const string Digits = "0123456789", ShiftDigits = ")!@#$%^&*(";

    public static char Char(Key key, bool shift)
    {
        // Key.C lies 2 after Key.A, giving 'c', or 'C' with shift.
        if (key is >= Key.A and <= Key.Z) return (char)((shift ? 'A' : 'a') + (key - Key.A));
        if (key is >= Key.Digit0 and <= Key.Digit9) return (shift ? ShiftDigits : Digits)[key - Key.Digit0];
        // Shift has no effect on the numpad.
        if (key is >= Key.Numpad0 and <= Key.Numpad9) return Digits[key - Key.Numpad0];
        return key switch
        {
            Key.Space => ' ',
            Key.Minus => shift ? '_' : '-',
            Key.Equals => shift ? '+' : '=',
            Key.LeftBracket => shift ? '{' : '[',
            Key.RightBracket => shift ? '}' : ']',
            Key.Semicolon => shift ? ':' : ';',
            Key.Quote => shift ? '"' : '\'',
            Key.Comma => shift ? '<' : ',',
            Key.Period => shift ? '>' : '.',
            Key.Slash => shift ? '?' : '/',
            Key.Backslash => shift ? '|' : '\\',
            Key.Backquote => shift ? '~' : '`',
            Key.NumpadPlus => '+',
            Key.NumpadMinus => '-',
            Key.NumpadMultiply => '*',
            Key.NumpadDivide => '/',
            Key.NumpadPeriod => '.',
            _ => '\0',
        };
    }
}
