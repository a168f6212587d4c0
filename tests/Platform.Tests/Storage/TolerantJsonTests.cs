/*
 * Checks how TolerantJson.TryRead fills a Record from damaged or partial JSON, using a reference
 * object for values it cannot read. The Read helper covers text that parses as an object and
 * collects the reported paths; the last test calls TryRead directly because it expects failure.
 */
using Dyvo.Platform.Storage;

namespace Dyvo.Platform.Tests.Storage;

public class TolerantJsonTests
{
    public sealed class Part
    {
        public string name = "";
        public float grip = 1f;
    }

    public sealed class Record
    {
        public int count = 4;
        public float step = 0.02f;
        public bool on = true;
        public Part[] parts = Array.Empty<Part>();
    }

    /// <summary>
    /// Each field differs from the default in Record or Part, so an assertion can tell which source
    /// a value came from. Tests share this instance, so reading must not change it.
    /// </summary>
    private static readonly Record Reference = new() { count = 9, step = 0.05f, on = false, parts = new[] { new Part { name = "a", grip = 2f } } };

    private static (Record Value, List<string> Unread) Read(string json)
    {
        var unread = new List<string>();
        Assert.True(TolerantJson.TryRead(json, Reference, (path, stored, _) => unread.Add($"{path}={stored}"), out var value, out _));
        return (value, unread);
    }

    [Fact]
    public void A_field_of_the_wrong_kind_takes_the_reference_value_and_the_rest_is_read()
    {
        // A string in count falls back to 9, and an array in grip falls back to 2 from the
        // reference entry at the same index, while name keeps the stored "b".
        var (value, unread) = Read("""{"count": "many", "step": 0.01, "parts": [{"name": "b", "grip": []}, 5]}""");
        Assert.Equal(9, value.count);
        Assert.Equal(0.01f, value.step);
        Assert.True(value.on); // absent: the record's own default, as the plain reader gives
        Assert.Equal(2, value.parts.Length);
        Assert.Equal(("b", 2f), (value.parts[0].name, value.parts[0].grip));
        Assert.Equal(("", 1f), (value.parts[1].name, value.parts[1].grip)); // no reference entry at that place
        Assert.Equal(new[] { "count=\"many\"", "parts[0].grip=[]", "parts[1]=5" }, unread);
        Assert.Equal("a", Reference.parts[0].name);
    }

    [Fact]
    public void A_sound_file_reads_as_the_plain_reader_reads_it()
    {
        // The absent step and on come out as 0.02 and true, not the reference's 0.05 and false,
        // and are not reported as unread.
        var (value, unread) = Read("""{"count": 3}""");
        Assert.Empty(unread);
        Assert.Equal((3, 0.02f, true), (value.count, value.step, value.on));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ \"count\": ")]
    [InlineData("[1, 2]")]
    [InlineData("\u007fELF")]
    public void Text_that_is_not_a_json_object_fails_as_a_whole(string text)
    {
        Assert.False(TolerantJson.TryRead(text, Reference, (_, _, _) => { }, out Record _, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
