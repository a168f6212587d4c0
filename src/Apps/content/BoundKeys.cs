using System.Text;
using Dyvo.Platform.Input;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// The keys of the player controls as they are bound now (the shipped bindings with the player's stored
/// rebinds over them), written as a player reads them: "W", "A/D", "Left Shift". Captions and the desktop
/// program's help name keys through this, so a rebind shows wherever a key is named.
/// </summary>
public static class BoundKeys
{
    /// <summary>Written for an action with no key or mouse button bound.</summary>
    public const string Unbound = "(unbound)";

    /// <summary>The input-actions asset in force, or nothing when there is none.</summary>
    public static InputActionAsset? Asset => DYVO_InputActions.Instance?.inputActions;

    /// <summary>The first key (or key pair of a composite) bound to the action, else <see cref="Unbound"/>.</summary>
    public static string First(string action) => First(Asset?.FindAction(action));

    /// <inheritdoc cref="First(string)"/>
    public static string First(InputAction? action)
    {
        if (action is null) return Unbound;
        for (int i = 0; i < action.bindings.Count; i++)
        {
            if (action.bindings[i].isPartOfComposite) continue;
            string keys = Keys(action, i);
            if (keys.Length > 0) return keys;
        }
        return Unbound;
    }

    /// <summary>Every key (or key pair) bound to the action, joined with " or ", else <see cref="Unbound"/>.</summary>
    public static string All(string action) => All(Asset?.FindAction(action));

    /// <inheritdoc cref="All(string)"/>
    public static string All(InputAction? a)
    {
        if (a is null) return Unbound;
        var all = new List<string>();
        for (int i = 0; i < a.bindings.Count; i++)
        {
            if (a.bindings[i].isPartOfComposite) continue;
            string keys = Keys(a, i);
            if (keys.Length > 0) all.Add(keys);
        }
        return all.Count > 0 ? string.Join(" or ", all) : Unbound;
    }

    /// <summary>
    /// The template with each "{Action}" replaced by <see cref="First(string)"/> of that action; text outside
    /// braces, and a brace pair naming no action, stays as written.
    /// </summary>
    public static string Fill(string template)
    {
        var text = new StringBuilder(template.Length);
        int at = 0;
        while (at < template.Length)
        {
            int open = template.IndexOf('{', at);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (close < 0)
            {
                text.Append(template, at, template.Length - at);
                break;
            }
            text.Append(template, at, open - at);
            string name = template.Substring(open + 1, close - open - 1);
            if (Asset?.FindAction(name) is { } action) text.Append(First(action));
            else text.Append(template, open, close - open + 1);
            at = close + 1;
        }
        return text.ToString();
    }

    /// <summary>
    /// The actions the shipped bindings give <paramref name="key"/> that no binding in force gives it any more
    /// (the player rebound them elsewhere), each with its keys now: what a script pressing the key will not drive.
    /// </summary>
    public static IReadOnlyList<(string Action, string Now)> NoLongerOn(Key key)
    {
        var moved = new List<(string, string)>();
        if (Asset is not { } asset) return moved;
        string path = "<Keyboard>/" + InputControls.KeyPathName(key);
        foreach (var action in asset.AllActions)
        {
            bool shipped = false, now = false;
            foreach (var b in action.bindings)
            {
                if (b.isComposite) continue;
                shipped |= string.Equals(b.path, path, StringComparison.OrdinalIgnoreCase);
                now |= string.Equals(b.effectivePath, path, StringComparison.OrdinalIgnoreCase);
            }
            if (shipped && !now) moved.Add((action.name, All(action)));
        }
        return moved;
    }

    /// <summary>The keyboard or mouse control of one top-level binding ("W", "A/D"); empty when it is another device's.</summary>
    private static string Keys(InputAction action, int index)
    {
        if (!action.bindings[index].isComposite) return KeyOf(action, index);
        var parts = new List<string>();
        for (int j = index + 1; j < action.bindings.Count && action.bindings[j].isPartOfComposite; j++)
        {
            string part = KeyOf(action, j);
            if (part.Length == 0) return "";
            parts.Add(part);
        }
        return string.Join("/", parts);
    }

    private static string KeyOf(InputAction action, int index)
    {
        string text = action.GetBindingDisplayString(index, out string layout, out _);
        return layout is "Keyboard" or "Mouse" ? text : "";
    }
}
