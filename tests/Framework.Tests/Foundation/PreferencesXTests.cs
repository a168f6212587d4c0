/*
 * Pins the storage format and failure behaviour of DYVO_PreferencesX, which keeps arrays, vectors,
 * longs and bools in Preferences entries. Numeric and bool arrays become a base64 block that
 * starts with a type code; string arrays put a base64 header of lengths before the joined text.
 * Tests write through the setters and read back through the getters, or place raw text under a key
 * to see it rejected. Many also inspect the logs, because bad data is reported there as an error
 * while the getter returns an empty array. They rely on starting with no stored keys and no log
 * entries.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using Dyvo.Tests;
using HalvekGames.DYVO;
using P = HalvekGames.DYVO.DYVO_PreferencesX;

namespace Dyvo.Framework.Tests.Foundation;

public class PreferencesXTests : RuntimeTest
{
    [Fact]
    public void Numeric_and_vector_arrays_round_trip_through_the_saved_file()
    {
        int[] ints = { 0, 1, -1, int.MaxValue, int.MinValue };
        // The extremes show that values are kept exactly: any trip through rounded decimal text
        // could lose float.Epsilon or float.MaxValue.
        float[] floats = { 0f, -0f, 1.5f, float.MaxValue, float.Epsilon, float.NegativeInfinity };
        Vector2[] v2 = { new(1f, -2f), Vector2.Zero };
        Vector3[] v3 = { new(1f, 2f, 3f), new(-4f, 5.5f, 1e-7f) };
        Quaternion[] q = { Quaternion.Identity, Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) };
        Color[] c = { new(1f, 0.5f, 0.25f, 0f), Color.White };

        Assert.True(P.SetIntArray("i", ints));
        Assert.True(P.SetFloatArray("f", floats));
        Assert.True(P.SetVector2Array("v2", v2));
        Assert.True(P.SetVector3Array("v3", v3));
        Assert.True(P.SetQuaternionArray("q", q));
        Assert.True(P.SetColorArray("c", c));
        Assert.True(P.SetIntArray("none", Array.Empty<int>()));
        // Saving and then reloading makes the reads below depend on what reached the file, not on
        // values still held in memory.
        Preferences.Save();
        Preferences.Reload();

        Assert.Equal(ints, P.GetIntArray("i"));
        Assert.Equal(floats, P.GetFloatArray("f"));
        Assert.Equal(v2, P.GetVector2Array("v2"));
        Assert.Equal(v3, P.GetVector3Array("v3"));
        Assert.Equal(q, P.GetQuaternionArray("q"));
        Assert.Equal(c, P.GetColorArray("c"));
        Assert.Empty(P.GetIntArray("none"));
        // Zero and negative zero compare equal, so the array comparison above cannot notice a lost
        // sign; this looks at the sign bit itself.
        Assert.True(float.IsNegative(P.GetFloatArray("f")[1]));
        Assert.Empty(Logs.Entries);
    }

    /// <summary>
    /// The counts sit on either side of byte edges, where packing eight flags to a byte is easiest
    /// to get wrong.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(33)]
    public void Bool_arrays_round_trip_at_every_bit_boundary(int count)
    {
        // The last flag is forced to true so that dropping the final bit changes the result; with
        // 9 flags, indexes 0, 3, 6 and 8 are set.
        var values = Enumerable.Range(0, count).Select(i => i % 3 == 0 || i == count - 1).ToArray();
        Assert.True(P.SetBoolArray("b", values));
        Assert.Equal(values, P.GetBoolArray("b"));
        // Five header bytes hold the type code and a four-byte count, followed by the flags
        // rounded up to whole bytes: 8 flags take 6 bytes in all, 9 take 7, and 0 take 5.
        Assert.Equal(5 + (count + 7) / 8, Block("b").Length);
    }

    [Fact]
    public void Nine_bools_pack_into_a_seven_byte_block()
    {
        P.SetBoolArray("b", new[] { true, false, true, false, false, false, false, true, true });
        // The count 9 is little-endian, and flags fill each byte from its lowest bit. Indexes 0, 2
        // and 7 give 1000_0101, and index 8 opens the second byte. The count is needed because the
        // padding bits look the same as false flags.
        Assert.Equal(new byte[] { 2, 9, 0, 0, 0, 0b1000_0101, 0b0000_0001 }, Block("b"));
    }

    /// <summary>
    /// The leading type code is what stops four int bytes from being read as a float: the size
    /// would fit, but the code does not match.
    /// </summary>
    [Fact]
    public void An_int_array_is_stored_as_its_type_code_and_little_endian_values_and_is_not_a_float_array()
    {
        P.SetIntArray("k", new[] { 1 });
        Assert.Equal(new byte[] { 1, 1, 0, 0, 0 }, Block("k"));
        Assert.Empty(P.GetFloatArray("k"));
        Assert.True(Logs.Contains("k is not a Float array", LogLevel.Error));
    }

    [Fact]
    public void String_arrays_round_trip_including_separators_empty_and_longest_strings()
    {
        string[] values = { "a|b", "", "Zoë", new string('x', 255), "||" };
        Assert.True(P.SetStringArray("s", values));
        string stored = Preferences.GetString("s");
        // The header holds type code 3 and then one length byte per string. Base64 never contains
        // a bar, so the first bar ends the header and later ones are plain text. Lengths count
        // characters and split the joined text again, which is how empty strings and strings made
        // of bars survive.
        Assert.Equal(Convert.ToBase64String(new byte[] { 3, 3, 0, 3, 255, 2 }) + "|" + string.Concat(values), stored);
        Assert.Equal(values, P.GetStringArray("s"));
        Assert.True(P.SetStringArray("empty", Array.Empty<string>()));
        Assert.Empty(P.GetStringArray("empty"));
        Assert.Empty(Logs.Entries);
    }

    /// <summary>
    /// One length byte per entry limits a string to 255 characters, so 256 is the first length
    /// refused. A length of -1 stands for a null entry.
    /// </summary>
    [Theory]
    [InlineData(256, "Strings cannot be longer than 255 characters when setting s")]
    [InlineData(-1, "Can't save null entries in the string array when setting s")]
    public void A_string_array_that_cannot_be_stored_fails_and_leaves_the_key_unchanged(int length, string error)
    {
        P.SetStringArray("s", new[] { "kept" });
        string before = Preferences.GetString("s");
        // A valid entry comes first, so a setter that stored entries as it went would be caught
        // changing the key.
        var bad = new[] { "ok", length < 0 ? null! : new string('y', length) };
        Assert.False(P.SetStringArray("s", bad));
        Assert.Equal(before, Preferences.GetString("s"));
        Assert.True(Logs.Contains(error, LogLevel.Error));
    }

    /// <summary>
    /// Each row breaks one rule. Numeric payloads must be whole elements: three bytes are not an
    /// int, and eight are not a Vector3 of twelve. The color row has a fitting size, so only its
    /// type code is wrong. Bool blocks need the full header, a count that is not negative (four 255
    /// bytes read as -1) and enough flag bytes: 9 flags need two. String entries need valid base64,
    /// a bar, and lengths that use up the text exactly, so 5 is too many for abc and 1 too few.
    /// </summary>
    public static TheoryData<string, string, string> DamagedBlocks => new()
    {
        // getter, stored text, logged error
        { "int", B64(1, 1, 0, 0), "Corrupt preference file for k" },
        { "int", "not base64!", "Corrupt preference file for k" },
        { "int", "", "Corrupt preference file for k" },
        { "vector3", B64(5, 0, 0, 128, 63, 0, 0, 0, 64), "Corrupt preference file for k" },
        { "color", B64(1, 1, 0, 0, 0, 2, 0, 0, 0, 3, 0, 0, 0, 4, 0, 0, 0), "k is not a Color array" },
        { "bool", B64(2, 1, 0), "Corrupt preference file for k" },
        { "bool", B64(2, 100, 0, 0, 0, 255), "Corrupt preference file for k" },
        { "bool", B64(2, 9, 0, 0, 0, 255), "Corrupt preference file for k" },
        { "bool", B64(2, 255, 255, 255, 255, 0), "Corrupt preference file for k" },
        { "bool", B64(1, 1, 0, 0, 0), "k is not a boolean array" },
        { "string", "Aw|abc", "Corrupt preference file for k" },
        { "string", "AwM=", "Corrupt preference file for k" },
        { "string", B64(3, 5) + "|abc", "Corrupt preference file for k" },
        { "string", B64(3, 1) + "|abc", "Corrupt preference file for k" },
        { "string", "@@@@|abc", "Corrupt preference file for k" },
        { "string", B64(1, 1) + "|a", "k is not a string array" },
    };

    [Theory]
    [MemberData(nameof(DamagedBlocks))]
    public void A_damaged_block_is_rejected_with_an_error_and_reads_as_empty(string getter, string stored, string error)
    {
        Preferences.SetString("k", stored);
        // Getter names without an arm of their own fall through to the string getter, so a new row
        // for another type needs a new arm.
        Array result = getter switch
        {
            "int" => P.GetIntArray("k"),
            "vector3" => P.GetVector3Array("k"),
            "color" => P.GetColorArray("k"),
            "bool" => P.GetBoolArray("k"),
            _ => P.GetStringArray("k"),
        };
        Assert.Empty(result);
        // The collected messages are passed as the failure text, so a wrong error shows what was
        // logged instead.
        Assert.True(Logs.Contains(error, LogLevel.Error), string.Join(" / ", Logs.Messages));
    }

    [Fact]
    public void A_key_holding_a_number_is_not_an_array()
    {
        Preferences.SetInt("k", 5);
        Assert.Empty(P.GetIntArray("k"));
        Assert.Empty(P.GetStringArray("k"));
        Assert.True(Logs.Contains("Corrupt preference file for k", LogLevel.Error));
    }

    /// <summary>
    /// The default is repeated as many times as the last argument says, and a negative size gives
    /// an empty array. A stored array wins even when it is empty, because the presence of the key
    /// decides, not the length.
    /// </summary>
    [Fact]
    public void Defaults_fill_only_absent_keys()
    {
        Assert.Equal(new[] { 7, 7, 7 }, P.GetIntArray("absent", 7, 3));
        Assert.Equal(new[] { "-", "-" }, P.GetStringArray("absent", "-", 2));
        Assert.Equal(new[] { true }, P.GetBoolArray("absent", true, 1));
        Assert.Empty(P.GetColorArray("absent", Color.Red, -4));

        P.SetFloatArray("present", new[] { 2f });
        Assert.Equal(new[] { 2f }, P.GetFloatArray("present", 9f, 5));
        P.SetFloatArray("present-empty", Array.Empty<float>());
        Assert.Empty(P.GetFloatArray("present-empty", 9f, 5));
    }

    [Fact]
    public void Vectors_rotations_and_colours_read_back_or_fall_back_when_too_short_or_absent()
    {
        P.SetVector2("v2", new Vector2(1f, 2f));
        P.SetVector3("v3", new Vector3(1f, 2f, 3f));
        P.SetQuaternion("q", new Quaternion(0f, 0.6f, 0f, 0.8f));
        P.SetColor("c", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.Equal(new Vector2(1f, 2f), P.GetVector2("v2"));
        Assert.Equal(new Vector3(1f, 2f, 3f), P.GetVector3("v3"));
        Assert.Equal(new Quaternion(0f, 0.6f, 0f, 0.8f), P.GetQuaternion("q"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), P.GetColor("c"));

        // A Vector3 needs three floats and the stored Vector2 has two, so the read falls back to
        // zero.
        Assert.Equal(Vector3.Zero, P.GetVector3("v2"));
        Assert.Equal(Quaternion.Identity, P.GetQuaternion("v3"));
        Assert.Equal(new Color(0f, 0f, 0f, 0f), P.GetColor("v3"));
        // A value that is too short ignores the caller's default and gives zero; that default
        // applies only when the key is absent, as the next line shows.
        Assert.Equal(Vector3.Zero, P.GetVector3("v2", Vector3.One));
        Assert.Equal(Vector3.One, P.GetVector3("absent", Vector3.One));
        Assert.Equal(Quaternion.Identity, P.GetQuaternion("absent"));
    }

    /// <summary>
    /// The values probe the joining of the halves. For 0x80000000 the low half is a negative int,
    /// and widening it with its sign would fill the high half with ones, so it has to be joined as
    /// unsigned bits.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(-1L)]
    [InlineData(0x0000_0000_8000_0000L)]
    [InlineData(0x7FFF_FFFF_FFFF_FFFFL)]
    [InlineData(long.MinValue)]
    [InlineData(-0x1234_5678_9ABC_DEF0L)]
    public void Longs_round_trip_through_their_two_halves(long value)
    {
        P.SetLong("n", value);
        Assert.Equal(value, P.GetLong("n"));
        P.SplitLong(value, out int low, out int high);
        Assert.Equal(low, Preferences.GetInt("n_lowBits"));
        Assert.Equal(high, Preferences.GetInt("n_highBits"));
    }

    [Fact]
    public void An_absent_long_half_takes_the_matching_half_of_the_default()
    {
        Assert.Equal(0L, P.GetLong("n"));
        Assert.Equal(-5L, P.GetLong("n", -5L));
        Preferences.SetInt("n_lowBits", 3);
        // Only the low half is stored, so 3 replaces the default's 9 while the high half keeps the
        // default's 7.
        Assert.Equal((0x0000_0007L << 32) | 3L, P.GetLong("n", (0x0000_0007L << 32) | 9L));
    }

    [Fact]
    public void Bools_are_stored_as_one_and_zero()
    {
        P.SetBool("on", true);
        P.SetBool("off", false);
        Assert.Equal(1, Preferences.GetInt("on"));
        Assert.Equal(0, Preferences.GetInt("off"));
        Assert.True(P.GetBool("on"));
        // A default of true is passed to show that a stored zero counts as a value and not as
        // absence.
        Assert.False(P.GetBool("off", true));
        Assert.False(P.GetBool("absent"));
        Assert.True(P.GetBool("absent", true));
    }

    [Fact]
    public void Show_array_type_names_the_stored_kind()
    {
        P.SetIntArray("ints", new[] { 4 });
        P.SetStringArray("names", new[] { "a" });
        P.ShowArrayType("ints");
        P.ShowArrayType("names");
        P.ShowArrayType("absent");
        Assert.True(Logs.Contains("ints is a Int32 array", LogLevel.Info));
        Assert.True(Logs.Contains("names is a String array", LogLevel.Info));
        // Two entries in total means the absent key logged nothing, and neither did the setters.
        Assert.Equal(2, Logs.Entries.Count);
    }

    [Fact]
    public void Empty_keys_and_missing_arrays_are_refused_with_an_error()
    {
        Assert.False(P.SetIntArray("", new[] { 1 }));
        Assert.False(P.SetFloatArray("k", null!));
        Assert.False(P.SetBool(null!, true));
        Assert.Empty(P.GetIntArray(""));
        // Three refused setters and one refused getter log one error each.
        Assert.Equal(4, Logs.Errors.Count());
        Assert.False(Preferences.HasKey("k"));
    }

    private static string B64(params byte[] bytes) => Convert.ToBase64String(bytes);

    /// <summary>
    /// Works only for blocks that are pure base64; string arrays carry a bar and plain text, which
    /// this conversion would reject.
    /// </summary>
    private static byte[] Block(string key) => Convert.FromBase64String(Preferences.GetString(key));
}
