/*
 * Converts values the store cannot hold into integers or text and back. Numeric and vector arrays
 * go through SetNumeric and GetNumeric, which handle the block layout while a small delegate per
 * type writes or reads one element; bool and string arrays have layouts of their own. Array
 * setters store only a finished block, so a refused call leaves the old value in place. Array
 * getters check the key, decode the text and check length and type code before reading elements.
 * The class keeps no state between calls.
 */
using System.Buffers.Binary;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO;

/// <summary>
/// Booleans, 64-bit integers, vectors, rotations, colours and typed arrays on top of the preferences store,
/// which holds only integers, floats and texts. Arrays are packed into a byte block (type code first, numbers
/// little-endian) and kept as Base64 text. A stored block that does not fit its own layout is rejected with an
/// error in the log and reads as an empty array; nothing is read beyond the block.
/// </summary>
public static class DYVO_PreferencesX
{
    /// <summary>
    /// These numbers are the first byte of stored blocks, so changing one would make saved data
    /// count as another type.
    /// </summary>
    public enum ArrayType : byte
    {
        Float = 0,
        Int32 = 1,
        Bool = 2,
        String = 3,
        Vector2 = 4,
        Vector3 = 5,
        Quaternion = 6,
        Color = 7,
    }

    /// <summary>
    /// A string's length is stored in one byte, which holds at most 255.
    /// </summary>
    private const int MaxStringLength = 255;
    /// <summary>
    /// One type byte plus the four-byte count; the packed bits begin at index 5.
    /// </summary>
    private const int BoolHeader = 5;

    // ---- single values ----

    public static bool SetBool(string key, bool value)
    {
        if (!ValidKey(key)) return false;
        Preferences.SetInt(key, value ? 1 : 0);
        return true;
    }

    public static bool GetBool(string key) => ValidKey(key) && Preferences.GetInt(key) == 1;

    public static bool GetBool(string key, bool defaultValue) =>
        ValidKey(key) && Preferences.HasKey(key) ? Preferences.GetInt(key) == 1 : defaultValue;

    /// <summary>
    /// Writes two integer entries under suffixed names and nothing under the key itself, so HasKey
    /// on the bare key does not tell whether a long is stored.
    /// </summary>
    public static void SetLong(string key, long value)
    {
        if (!ValidKey(key)) return;
        SplitLong(value, out int low, out int high);
        Preferences.SetInt(key + "_lowBits", low);
        Preferences.SetInt(key + "_highBits", high);
    }

    public static long GetLong(string key) => GetLong(key, 0L);

    /// <summary>Each half is read on its own, with the matching half of the default when it is absent.</summary>
    public static long GetLong(string key, long defaultValue)
    {
        SplitLong(defaultValue, out int defaultLow, out int defaultHigh);
        if (!ValidKey(key)) return defaultValue;
        int low = Preferences.GetInt(key + "_lowBits", defaultLow);
        int high = Preferences.GetInt(key + "_highBits", defaultHigh);
        // The cast to uint keeps a negative low half from spreading its sign over the high half:
        // high 0 with low -1 gives 4294967295, where a plain int would give -1.
        return ((long)high << 32) | (uint)low;
    }

    /// <summary>
    /// Cuts the 64 bits in two; GetLong joins them again. 4294967298 gives high 1 and low 2, and -1
    /// gives -1 for both, since the right shift keeps the sign.
    /// </summary>
    public static void SplitLong(long value, out int lowBits, out int highBits)
    {
        lowBits = unchecked((int)(value & 0xFFFFFFFFL));
        highBits = unchecked((int)(value >> 32));
    }

    /// <summary>
    /// Stored as a two-element float array with the Float code, so GetFloatArray can read it but
    /// GetVector2Array rejects its type.
    /// </summary>
    public static bool SetVector2(string key, Vector2 value) => SetFloatArray(key, new[] { value.X, value.Y });
    public static bool SetVector3(string key, Vector3 value) => SetFloatArray(key, new[] { value.X, value.Y, value.Z });
    public static bool SetQuaternion(string key, Quaternion value) => SetFloatArray(key, new[] { value.X, value.Y, value.Z, value.W });
    public static bool SetColor(string key, Color value) => SetFloatArray(key, new[] { value.r, value.g, value.b, value.a });

    public static Vector2 GetVector2(string key)
    {
        var f = GetFloatArray(key);
        // A missing, damaged or differently typed entry arrives as an empty array and so becomes
        // zero. Longer arrays are accepted and the extra numbers ignored.
        return f.Length >= 2 ? new Vector2(f[0], f[1]) : Vector2.Zero;
    }

    /// <summary>
    /// The default covers only a missing or invalid key; an entry that exists but is damaged gives
    /// zero. The Vector3, rotation and colour versions work alike, each with its own fallback.
    /// </summary>
    public static Vector2 GetVector2(string key, Vector2 defaultValue) => Present(key) ? GetVector2(key) : defaultValue;

    public static Vector3 GetVector3(string key)
    {
        var f = GetFloatArray(key);
        return f.Length >= 3 ? new Vector3(f[0], f[1], f[2]) : Vector3.Zero;
    }

    public static Vector3 GetVector3(string key, Vector3 defaultValue) => Present(key) ? GetVector3(key) : defaultValue;

    public static Quaternion GetQuaternion(string key)
    {
        var f = GetFloatArray(key);
        return f.Length >= 4 ? new Quaternion(f[0], f[1], f[2], f[3]) : Quaternion.Identity;
    }

    public static Quaternion GetQuaternion(string key, Quaternion defaultValue) => Present(key) ? GetQuaternion(key) : defaultValue;

    public static Color GetColor(string key)
    {
        var f = GetFloatArray(key);
        return f.Length >= 4 ? new Color(f[0], f[1], f[2], f[3]) : new Color(0f, 0f, 0f, 0f);
    }

    public static Color GetColor(string key, Color defaultValue) => Present(key) ? GetColor(key) : defaultValue;

    // ---- numeric and vector arrays ----

    public static bool SetIntArray(string key, int[] array) =>
        SetNumeric(key, array, ArrayType.Int32, 1, static (v, span) => BinaryPrimitives.WriteInt32LittleEndian(span, v));

    public static bool SetFloatArray(string key, float[] array) =>
        SetNumeric(key, array, ArrayType.Float, 1, static (v, span) => BinaryPrimitives.WriteSingleLittleEndian(span, v));

    /// <summary>
    /// The component count must match the one in GetVector2Array, because it sets the stride and is
    /// not stored in the block.
    /// </summary>
    public static bool SetVector2Array(string key, Vector2[] array) =>
        SetNumeric(key, array, ArrayType.Vector2, 2, static (v, span) => WriteFloats(span, v.X, v.Y));

    public static bool SetVector3Array(string key, Vector3[] array) =>
        SetNumeric(key, array, ArrayType.Vector3, 3, static (v, span) => WriteFloats(span, v.X, v.Y, v.Z));

    public static bool SetQuaternionArray(string key, Quaternion[] array) =>
        SetNumeric(key, array, ArrayType.Quaternion, 4, static (v, span) => WriteFloats(span, v.X, v.Y, v.Z, v.W));

    public static bool SetColorArray(string key, Color[] array) =>
        SetNumeric(key, array, ArrayType.Color, 4, static (v, span) => WriteFloats(span, v.r, v.g, v.b, v.a));

    public static int[] GetIntArray(string key) =>
        GetNumeric(key, ArrayType.Int32, 1, static span => BinaryPrimitives.ReadInt32LittleEndian(span));

    public static float[] GetFloatArray(string key) =>
        GetNumeric(key, ArrayType.Float, 1, static span => ReadFloat(span, 0));

    public static Vector2[] GetVector2Array(string key) =>
        GetNumeric(key, ArrayType.Vector2, 2, static span => new Vector2(ReadFloat(span, 0), ReadFloat(span, 1)));

    public static Vector3[] GetVector3Array(string key) =>
        GetNumeric(key, ArrayType.Vector3, 3, static span => new Vector3(ReadFloat(span, 0), ReadFloat(span, 1), ReadFloat(span, 2)));

    public static Quaternion[] GetQuaternionArray(string key) =>
        GetNumeric(key, ArrayType.Quaternion, 4,
            static span => new Quaternion(ReadFloat(span, 0), ReadFloat(span, 1), ReadFloat(span, 2), ReadFloat(span, 3)));

    public static Color[] GetColorArray(string key) =>
        GetNumeric(key, ArrayType.Color, 4,
            static span => new Color(ReadFloat(span, 0), ReadFloat(span, 1), ReadFloat(span, 2), ReadFloat(span, 3)));

    /// <summary>
    /// The method name passed as an argument binds to the overload that takes only a key, as the
    /// delegate requires, so this does not call itself.
    /// </summary>
    public static int[] GetIntArray(string key, int defaultValue, int defaultSize) => OrDefault(key, GetIntArray, defaultValue, defaultSize);
    public static float[] GetFloatArray(string key, float defaultValue, int defaultSize) => OrDefault(key, GetFloatArray, defaultValue, defaultSize);
    public static Vector2[] GetVector2Array(string key, Vector2 defaultValue, int defaultSize) => OrDefault(key, GetVector2Array, defaultValue, defaultSize);
    public static Vector3[] GetVector3Array(string key, Vector3 defaultValue, int defaultSize) => OrDefault(key, GetVector3Array, defaultValue, defaultSize);
    public static Quaternion[] GetQuaternionArray(string key, Quaternion defaultValue, int defaultSize) => OrDefault(key, GetQuaternionArray, defaultValue, defaultSize);
    public static Color[] GetColorArray(string key, Color defaultValue, int defaultSize) => OrDefault(key, GetColorArray, defaultValue, defaultSize);

    // ---- bool arrays ----

    /// <summary>Stores [2, count (4 bytes), bits packed 8 to a byte, least significant first].</summary>
    public static bool SetBoolArray(string key, bool[] array)
    {
        if (!ValidKey(key) || !ValidArray(key, array)) return false;
        // Rounds up to whole bytes: 8 flags take 1 byte, 9 take 2, which makes a 7-byte block, and
        // an empty array takes none.
        var block = new byte[BoolHeader + (array.Length + 7) / 8];
        block[0] = (byte)ArrayType.Bool;
        BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(1), array.Length);
        // Flag 9 goes to bit 1 of byte 5 + 1. A new array is all zero, so only true flags need
        // writing.
        for (int i = 0; i < array.Length; i++)
            if (array[i]) block[BoolHeader + i / 8] |= (byte)(1 << (i % 8));
        Preferences.SetString(key, Convert.ToBase64String(block));
        return true;
    }

    public static bool[] GetBoolArray(string key)
    {
        if (!Present(key)) return Array.Empty<bool>();
        var block = Decode(key, Preferences.GetString(key));
        if (block is null) return Array.Empty<bool>();
        // Must come before the count is read, which needs bytes 1 to 4 to exist.
        if (block.Length < BoolHeader) return Corrupt<bool>(key);
        if (block[0] != (byte)ArrayType.Bool)
        {
            Log.Error(key + " is not a boolean array");
            return Array.Empty<bool>();
        }
        // The check that follows adds 7 as a long so that a count near the int maximum cannot
        // wrap. A count of 9 passes only with exactly 2 bytes of bits.
        int count = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(1));
        // The count must account for exactly the bytes that follow; anything else is a damaged block.
        if (count < 0 || (count + 7L) / 8 != block.Length - BoolHeader) return Corrupt<bool>(key);
        var result = new bool[count];
        for (int i = 0; i < count; i++) result[i] = (block[BoolHeader + i / 8] & (1 << (i % 8))) != 0;
        return result;
    }

    public static bool[] GetBoolArray(string key, bool defaultValue, int defaultSize) => OrDefault(key, GetBoolArray, defaultValue, defaultSize);

    // ---- string arrays ----

    /// <summary>Stores Base64 of [3, one length byte per string], then "|", then the strings joined.</summary>
    public static bool SetStringArray(string key, string[] array)
    {
        if (!ValidKey(key) || !ValidArray(key, array)) return false;
        var block = new byte[1 + array.Length];
        block[0] = (byte)ArrayType.String;
        for (int i = 0; i < array.Length; i++)
        {
            // Leaving here or at the length check happens before anything is stored, so the key
            // keeps its old value.
            if (array[i] is null)
            {
                Log.Error("Can't save null entries in the string array when setting " + key);
                return false;
            }
            if (array[i].Length > MaxStringLength)
            {
                Log.Error("Strings cannot be longer than 255 characters when setting " + key);
                return false;
            }
            block[1 + i] = (byte)array[i].Length;
        }
        // The strings "ab" and "c" give the block 3, 2, 1 and the text AwIB|abc. Lengths mark
        // where each string ends, and Base64 has no bar, so the strings themselves may contain
        // bars.
        Preferences.SetString(key, Convert.ToBase64String(block) + "|" + string.Concat(array));
        return true;
    }

    public static string[] GetStringArray(string key)
    {
        if (!Present(key)) return Array.Empty<string>();
        string text = Preferences.GetString(key);
        int bar = text.IndexOf('|', StringComparison.Ordinal);
        // A single byte already takes four Base64 characters, so a smaller index means a damaged
        // entry; a missing bar gives -1 and is caught as well.
        if (bar < 4) return Corrupt<string>(key);
        var block = Decode(key, text[..bar]);
        if (block is null) return Array.Empty<string>();
        if (block.Length < 1) return Corrupt<string>(key);
        if (block[0] != (byte)ArrayType.String)
        {
            Log.Error(key + " is not a string array");
            return Array.Empty<string>();
        }
        var result = new string[block.Length - 1];
        // For AwIB|abc reading starts at 5, takes 2 characters to reach 7, then 1 to reach 8,
        // which is the length of the text.
        int at = bar + 1;
        for (int i = 0; i < result.Length; i++)
        {
            int length = block[1 + i];
            if (at + length > text.Length) return Corrupt<string>(key);
            result[i] = text.Substring(at, length);
            at += length;
        }
        // Text left over means the lengths do not describe what was stored.
        if (at != text.Length) return Corrupt<string>(key);
        return result;
    }

    public static string[] GetStringArray(string key, string defaultValue, int defaultSize) => OrDefault(key, GetStringArray, defaultValue, defaultSize);

    // ---- diagnostics ----

    /// <summary>Logs which kind of array a key holds.</summary>
    public static void ShowArrayType(string key)
    {
        if (!Present(key)) return;
        string text = Preferences.GetString(key);
        // String arrays have a bar after the block; for the other kinds the whole text is Base64.
        int bar = text.IndexOf('|', StringComparison.Ordinal);
        var block = Decode(key, bar >= 0 ? text[..bar] : text);
        if (block is null || block.Length == 0) return;
        // Casting an unknown byte to the enum does not fail, so codes above 7 must be caught here,
        // or the log would show a bare number as the type.
        if (!Enum.IsDefined((ArrayType)block[0]))
        {
            Log.Error("Corrupt preference file for " + key);
            return;
        }
        Log.Info(key + " is a " + (ArrayType)block[0] + " array");
    }

    // ---- internals ----

    private delegate void Writer<in T>(T value, Span<byte> destination);
    private delegate T Reader<out T>(ReadOnlySpan<byte> source);

    /// <summary>
    /// Writes the type byte, then 4 bytes per component for each element: two Vector3 values take 1
    /// + 2 * 12 = 25 bytes. An empty array is stored as the lone type byte, so the key counts as
    /// present and later reads give an empty array, not the default.
    /// </summary>
    private static bool SetNumeric<T>(string key, T[] array, ArrayType type, int components, Writer<T> write)
    {
        if (!ValidKey(key) || !ValidArray(key, array)) return false;
        int stride = 4 * components;
        var block = new byte[1 + array.Length * stride];
        block[0] = (byte)type;
        for (int i = 0; i < array.Length; i++) write(array[i], block.AsSpan(1 + i * stride, stride));
        Preferences.SetString(key, Convert.ToBase64String(block));
        return true;
    }

    private static T[] GetNumeric<T>(string key, ArrayType type, int components, Reader<T> read)
    {
        if (!Present(key)) return Array.Empty<T>();
        var block = Decode(key, Preferences.GetString(key));
        if (block is null) return Array.Empty<T>();
        int stride = 4 * components;
        // Without the remainder test the division below would silently drop part of an element. It
        // runs before the type check, so a one-element int array read as Vector3 is logged as
        // corrupt: 4 bytes do not divide by 12.
        if (block.Length < 1 || (block.Length - 1) % stride != 0) return Corrupt<T>(key);
        if (block[0] != (byte)type)
        {
            Log.Error(key + " is not a " + type + " array");
            return Array.Empty<T>();
        }
        var result = new T[(block.Length - 1) / stride];
        for (int i = 0; i < result.Length; i++) result[i] = read(block.AsSpan(1 + i * stride, stride));
        return result;
    }

    /// <summary>
    /// Builds the default array only when the key is missing or invalid; a damaged entry goes
    /// through get and comes back empty. A negative size counts as 0, since an array cannot have a
    /// negative length.
    /// </summary>
    private static T[] OrDefault<T>(string key, Func<string, T[]> get, T defaultValue, int defaultSize)
    {
        if (Present(key)) return get(key);
        var result = new T[Math.Max(0, defaultSize)];
        Array.Fill(result, defaultValue);
        return result;
    }

    /// <summary>
    /// Null means the text was not Base64 and the error is already logged, so callers return an
    /// empty array without logging again.
    /// </summary>
    private static byte[]? Decode(string key, string text)
    {
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            Log.Error("Corrupt preference file for " + key);
            return null;
        }
    }

    private static T[] Corrupt<T>(string key)
    {
        Log.Error("Corrupt preference file for " + key);
        return Array.Empty<T>();
    }

    /// <summary>
    /// ValidKey goes first, so an empty key is logged as an error while a merely absent one stays
    /// silent.
    /// </summary>
    private static bool Present(string key) => ValidKey(key) && Preferences.HasKey(key);

    private static bool ValidKey(string key)
    {
        if (!string.IsNullOrEmpty(key)) return true;
        Log.Error("DYVO_PreferencesX: a preference key must not be empty.");
        return false;
    }

    private static bool ValidArray<T>(string key, T[]? array)
    {
        if (array is not null) return true;
        Log.Error("DYVO_PreferencesX: no array given when setting " + key);
        return false;
    }

    /// <summary>
    /// Component i goes to byte 4 * i of the element, so W of a quaternion takes bytes 12 to 15.
    /// ReadFloat must use the same offsets and byte order.
    /// </summary>
    private static void WriteFloats(Span<byte> span, params ReadOnlySpan<float> values)
    {
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(span[(i * 4)..], values[i]);
    }

    private static float ReadFloat(ReadOnlySpan<byte> span, int component) =>
        BinaryPrimitives.ReadSingleLittleEndian(span[(component * 4)..]);
}
