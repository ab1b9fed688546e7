/*
 * Covers the Json helper from both sides: the text that ToJson writes, and what FromJson and
 * TryFromJson make of good, partial and broken text. The nested record types supply the shapes,
 * from a single list to a mix of fields, a property, an array and a child object. Round trips
 * compare the record read back with the one written, member by member.
 */
namespace WaypointRush.Engine.Tests.Serialization;

public sealed class JsonTests
{
    public sealed class TutorialRecord
    {
        public List<string> CompletedNodes = new();
    }

    public sealed class Mixed
    {
        public int Count;
        public float Ratio { get; set; }
        public bool Flag;
        public string Name = "";
        public int[] Values = Array.Empty<int>();
        public Inner? Child;
        /// <summary>
        /// The field is private and Hidden has no setter, so a value given through SetHidden is
        /// lost in a round trip and the initializer's 3 comes back.
        /// </summary>
        private int _hidden = 3;
        public int Hidden => _hidden;
        public void SetHidden(int v) => _hidden = v;
    }

    public sealed class Inner
    {
        public double X;
    }

    [Fact]
    public void RecordsAreWrittenCompactlyWithTheirPublicFields()
    {
        var record = new TutorialRecord { CompletedNodes = { "Tap", "First Ability" } };
        Assert.Equal("{\"CompletedNodes\":[\"Tap\",\"First Ability\"]}", Json.ToJson(record));
        Assert.Equal("{\"CompletedNodes\":[]}", Json.ToJson(new TutorialRecord()));
    }

    [Fact]
    public void ARecordReadBackEqualsTheOneWritten()
    {
        // 0.1f and 1e-9 need enough digits to come back equal, and the quotes in the name have to
        // be escaped.
        var m = new Mixed { Count = -4, Ratio = 0.1f, Flag = true, Name = "Ünï <tag> \"q\"", Values = new[] { 1, 2 }, Child = new Inner { X = 1e-9 } };
        m.SetHidden(9);
        string text = Json.ToJson(m);

        Assert.Contains("Ünï <tag>", text, StringComparison.Ordinal); // kept readable, not \u-escaped
        var back = Json.FromJson<Mixed>(text);
        Assert.Equal(m.Count, back.Count);
        Assert.Equal(m.Ratio, back.Ratio);
        Assert.Equal(m.Flag, back.Flag);
        Assert.Equal(m.Name, back.Name);
        Assert.Equal(m.Values, back.Values);
        Assert.Equal(m.Child.X, back.Child!.X);
        Assert.Equal(3, back.Hidden); // private state is not part of the record
    }

    [Theory]
    [InlineData("{\"CompletedNodes\":[\"a\"", "line 1")]
    [InlineData("{\"CompletedNodes\":\"a\"}", "CompletedNodes")]
    [InlineData("{\"CompletedNodes\":[1]}", "CompletedNodes")]
    [InlineData("[]", "TutorialRecord")]
    [InlineData("null", "null")]
    [InlineData("", "TutorialRecord")]
    [InlineData("not json at all", "line 1")]
    public void TextThatIsNotTheRecordGivesAClearError(string text, string mentioned)
    {
        var e = Assert.Throws<JsonFormatException>(() => Json.FromJson<TutorialRecord>(text));
        Assert.StartsWith("Cannot read TutorialRecord from JSON", e.Message);
        Assert.Contains(mentioned, e.Message, StringComparison.Ordinal);

        // The Try form must fail on the same texts without throwing, leave the value null and
        // report the very message the exception carries.
        Assert.False(Json.TryFromJson<TutorialRecord>(text, out var value, out var error));
        Assert.Null(value);
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void UnknownMembersAreIgnoredAndMissingOnesKeepTheirDefaults()
    {
        // Extra is skipped with its nested content; Name and Values are not in the text and keep
        // what the initializers of Mixed gave them.
        var m = Json.FromJson<Mixed>("{\"Count\":2,\"Extra\":{\"deep\":[1]}}");
        Assert.Equal(2, m.Count);
        Assert.Equal("", m.Name);
        Assert.Empty(m.Values);
    }

    [Fact]
    public void NonFiniteNumbersDoNotBreakWriting()
    {
        // JSON has no number for NaN, so writing and reading have to agree on a form for it. NaN
        // does not equal itself under ==, hence the IsNaN check.
        var m = Json.FromJson<Mixed>(Json.ToJson(new Mixed { Ratio = float.NaN }));
        Assert.True(float.IsNaN(m.Ratio));
    }
}
