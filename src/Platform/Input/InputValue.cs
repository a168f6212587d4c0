using System.Numerics;

namespace Dyvo.Platform.Input;

/// <summary>What a control or action gives: one float, a 2-vector or a 3-vector.</summary>
public enum InputValueKind : byte
{
    Float,
    Vector2,
    Vector3,
}

/// <summary>A control or action value of any kind, kept in one small struct so that no reading boxes.</summary>
internal readonly struct InputValue
{
    public readonly Vector3 V;
    public readonly InputValueKind Kind;

    public InputValue(float x) { V = new Vector3(x, 0f, 0f); Kind = InputValueKind.Float; }
    public InputValue(Vector2 v) { V = new Vector3(v, 0f); Kind = InputValueKind.Vector2; }
    public InputValue(Vector3 v, InputValueKind kind) { V = kind switch { InputValueKind.Float => new Vector3(v.X, 0, 0), InputValueKind.Vector2 => new Vector3(v.X, v.Y, 0), _ => v }; Kind = kind; }

    public static InputValue Zero(InputValueKind kind) => new(Vector3.Zero, kind);

    public float X => V.X;
    public Vector2 XY => new(V.X, V.Y);

    public float Magnitude => Kind == InputValueKind.Float ? MathF.Abs(V.X) : V.Length();

    /// <summary>The same reading as another kind: a float becomes the x of a vector, a vector its length.</summary>
    public InputValue As(InputValueKind kind)
    {
        if (kind == Kind) return this;
        if (kind == InputValueKind.Float) return new InputValue(Magnitude);
        return new InputValue(V, kind);
    }

    public bool SameAs(in InputValue other) => Kind == other.Kind && V == other.V;

    /// <summary>The value as a <typeparamref name="T"/>; the message names <paramref name="owner"/> only when the types do not fit.</summary>
    public T Read<T>(InputAction owner) where T : struct
    {
        if (TryRead(out T value)) return value;
        throw new InvalidOperationException($"Cannot read a {typeof(T).Name} from action '{owner.FullName}', which gives {KindName(Kind)} values.");
    }

    private bool TryRead<T>(out T value) where T : struct
    {
        value = default;
        if (typeof(T) == typeof(float) && Kind == InputValueKind.Float) { float f = V.X; value = System.Runtime.CompilerServices.Unsafe.As<float, T>(ref f); return true; }
        if (typeof(T) == typeof(Vector2) && Kind == InputValueKind.Vector2) { var v = XY; value = System.Runtime.CompilerServices.Unsafe.As<Vector2, T>(ref v); return true; }
        if (typeof(T) == typeof(Vector3) && Kind == InputValueKind.Vector3) { var v = V; value = System.Runtime.CompilerServices.Unsafe.As<Vector3, T>(ref v); return true; }
        if (typeof(T) == typeof(double) && Kind == InputValueKind.Float) { double d = V.X; value = System.Runtime.CompilerServices.Unsafe.As<double, T>(ref d); return true; }
        return false;
    }

    public static string KindName(InputValueKind kind) => kind switch
    {
        InputValueKind.Float => "Single",
        InputValueKind.Vector2 => "Vector2",
        _ => "Vector3",
    };
}
