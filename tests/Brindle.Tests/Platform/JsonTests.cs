/*
 * Checks the JSON helper's contract on a small sample type: what is filled in, what is ignored,
 * and how bad text is reported. Good text is read into objects whose defaults show which members
 * were touched, and written text is read back to prove both directions agree. Malformed text goes
 * through both the throwing and the trying entry point, which must give the same message.
 */
using Brindle.Platform;

namespace Brindle.Tests.Platform;

public sealed class JsonTests
{
    /// <summary>
    /// Mixes public fields with a property, since both must be read and written. The defaults
    /// differ from the type's zero values, so a member left alone can be told from one that was
    /// reset.
    /// </summary>
    public sealed class Sample
    {
        public int Count = 7;
        public string Name = "none";
        public List<int> Items = [1, 2];
        public Inner Child = new();

        public double Ratio { get; set; } = 0.5;
    }

    public sealed class Inner
    {
        public bool Flag = true;
    }

    [Fact]
    public void Absent_fields_keep_their_defaults_and_unknown_fields_are_ignored()
    {
        // The unknown member holds a nested table and object, so skipping it means skipping a
        // whole subtree. The empty Child must still give an Inner with its own default.
        Sample sample = Json.FromJson<Sample>("{\"Name\": \"level 3\", \"Unknown\": [1, {\"x\": 2}], \"Child\": {}}");

        Assert.Equal("level 3", sample.Name);
        Assert.Equal(7, sample.Count);
        Assert.Equal([1, 2], sample.Items);
        Assert.True(sample.Child.Flag);
        Assert.Equal(0.5, sample.Ratio);
    }

    [Fact]
    public void Names_are_matched_exactly_as_written()
    {
        // The lower-case "count" is just an unknown name, so Count stays 7 and no error is raised.
        Sample sample = Json.FromJson<Sample>("{\"count\": 3, \"Ratio\": 2.5}");

        Assert.Equal(7, sample.Count);
        Assert.Equal(2.5, sample.Ratio);
    }

    [Fact]
    public void ToJson_writes_fields_and_properties_that_read_back()
    {
        // Each value differs from its default, otherwise a member lost on the way would read back
        // as correct.
        var original = new Sample { Count = 12, Name = "é \"quoted\"", Items = [5], Child = new Inner { Flag = false }, Ratio = 1.25 };

        string compact = Json.ToJson(original);
        string pretty = Json.ToJson(original, pretty: true);
        Sample back = Json.FromJson<Sample>(pretty);

        Assert.DoesNotContain('\n', compact);
        Assert.Contains('\n', pretty);
        Assert.Contains("\"Count\":12", compact);
        Assert.Equal(12, back.Count);
        Assert.Equal("é \"quoted\"", back.Name);
        Assert.Equal([5], back.Items);
        Assert.False(back.Child.Flag);
        Assert.Equal(1.25, back.Ratio);
    }

    /// <summary>
    /// Pairs a text with a fragment its message must contain. Syntax errors are located by line,
    /// while a value of the wrong type is located by its path, such as $.Count for 1.5 in an int
    /// field.
    /// </summary>
    public static TheoryData<string?, string> MalformedTexts => new()
    {
        { null, "null" },
        { "", "line 1, position 1" },
        { "   ", "line 1" },
        { "{", "line 1" },
        { "{\"Count\": 1,}", "line 1" },
        { "{\"Count\": 1} trailing", "line 1" },
        { "{\n  \"Name\": \"x\",\n  \"Count\": \"seven\"\n}", "line 3" },
        { "{\"Count\": 1.5}", "$.Count" },
        { "{\"Items\": {\"a\": 1}}", "$.Items" },
        { "{\"Child\": 3}", "$.Child" },
        { "[1, 2]", "line 1" },
        { "null", "null" },
        { "'single'", "line 1" },
    };

    [Theory]
    [MemberData(nameof(MalformedTexts))]
    public void Malformed_text_is_reported_with_what_and_where(string? text, string expectedInMessage)
    {
        var ex = Assert.Throws<JsonFormatException>(() => Json.FromJson<Sample>(text!));
        Assert.Contains(expectedInMessage, ex.Message);
        Assert.Contains(nameof(Sample), ex.Message);

        // The trying form must not throw even for null. It gives a null value and the same message
        // as the exception.
        Assert.False(Json.TryFromJson(text!, out Sample? value, out string error));
        Assert.Null(value);
        Assert.Equal(ex.Message, error);
    }

    [Fact]
    public void TryFromJson_gives_the_value_and_no_error_for_good_text()
    {
        Assert.True(Json.TryFromJson("{\"Count\": 4}", out Sample? value, out string error));
        Assert.Equal(4, value!.Count);
        Assert.Equal("", error);
    }
}
