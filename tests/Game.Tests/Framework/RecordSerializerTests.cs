/*
 * Exercises RecordSerializer in both directions: what it writes, what it reads back and what it
 * refuses. Round trips are compared through the text of an unrelated JSON serializer, while exact
 * layouts are built byte by byte with StreamBytes. Damaged, foreign or over-deep input must end in
 * SaveFormatException, and records that could not be loaded again in NotSupportedException at
 * saving time. The small record types at the top are the test data: type names, field names and
 * defaults are repeated in the hand-written streams below, so a change to one has to be made in
 * both places.
 */
using System.Text.Json;
using Brevan.Tools;
using WaypointRush.Game.Tests.Support;

namespace WaypointRush.Game.Tests.Framework;

/// <summary>
/// The gaps and the negative value show that the number itself is stored, not a position in the
/// list.
/// </summary>
public enum Mood { Calm = 0, Eager = 3, Wild = -7 }

public enum Wide : long { Small = 1, Huge = long.MaxValue }

public struct Point2
{
    public float X;
    public float Y;
}

public sealed class Badge
{
    public string Title = "";
    public int Rank;
}

/// <summary>A record with one field of every stored kind.</summary>
public sealed class Profile
{
    public bool Flag;
    /// <summary>
    /// Starting values other than zero or null make a dropped entry visible: a field missing from
    /// the stream returns as its default, so a saved Count of 42 would come back as 1.
    /// </summary>
    public int Count = 1;
    public long Big;
    public float Ratio;
    public double Precise;
    public string? Name = "racer";
    public Mood Mood;
    public Wide Wide = Wide.Small;
    public Point2 Spot;
    public Badge? Main = new();
    public List<Badge> Badges = new();
    public int[] Scores = [];
    public List<string?> Tags = new();
    /// <summary>
    /// A private field is stored only when marked with SaveField, and a public one is left out with
    /// NonSerialized. The unmarked private _notStored therefore comes back as the constructor's 5.
    /// </summary>
    [SaveField] private int _secret;
    [NonSerialized] public int Scratch;
    private int _notStored = 5;

    public int Secret { get => _secret; set => _secret = value; }
    public int NotStored { get => _notStored; set => _notStored = value; }
}

/// <summary>A small record whose stream the tests write out by hand.</summary>
public sealed class Crate
{
    public string Label = "ab";
    public List<int> Counts = [7];
    public Crate? Inner;
}

public sealed class Chain
{
    public Chain? Next;
    public int Value;
}

public sealed class Pair
{
    public Badge? First;
    public Badge? Second;
}

/// <summary>Counts its constructions, so a test sees whether loading ever created one.</summary>
public sealed class Tripwire
{
    // Per thread: tests run in parallel.
    [ThreadStatic] public static int Constructed;
    public int Value;

    public Tripwire() => Constructed++;
}

public sealed class HoldsObject
{
    public object? Anything;
}

public class Animal
{
    public int Legs;
}

public sealed class Dog : Animal
{
    public bool Barks;
}

public sealed class Kennel
{
    public Animal? Resident;
}

public sealed class RecordSerializerTests
{
    /// <summary>
    /// The records hold their data in fields, which this JSON serializer skips by default; without
    /// the option two different badges would both read as {}.
    /// </summary>
    private static readonly JsonSerializerOptions Dump = new() { IncludeFields = true };

    /// <summary>Field-by-field text of a record, from an independent serializer, to compare round trips.</summary>
    private static string Describe<T>(T value) => JsonSerializer.Serialize(value, Dump)
        + " secret=" + (value is Profile p ? p.Secret : 0);

    /// <summary>
    /// NotStored is a public property and so part of the compared text: leave it at its default in
    /// these records. NaN and infinities cannot be used either, since the JSON serializer throws on
    /// them with these options.
    /// </summary>
    public static TheoryData<string, Profile> Profiles()
    {
        // Big is 2 to the 40th, beyond 32 bits; the rocket in Name takes two UTF-16 units; Tags
        // holds null beside an empty string, and the two must stay apart.
        var changed = new Profile
        {
            Flag = true, Count = 42, Big = 1L << 40, Ratio = 0.25f, Precise = Math.PI, Name = "Zoë ✓ 🚀",
            Mood = Mood.Wild, Wide = Wide.Huge, Spot = new Point2 { X = -1.5f, Y = 2e30f },
            Main = new Badge { Title = "gold", Rank = 1 },
            Badges = [new Badge { Title = "a", Rank = 2 }, new Badge { Title = "", Rank = -3 }],
            Scores = [3, 1, 4, 1, 5], Tags = ["x", null, ""], Secret = 99,
        };
        var extremes = new Profile
        {
            Count = int.MinValue, Big = long.MinValue, Ratio = float.MaxValue, Precise = double.Epsilon,
            Spot = new Point2 { X = float.MinValue, Y = float.Epsilon }, Scores = [int.MaxValue, int.MinValue, 0, -1],
            Secret = int.MaxValue, Name = new string('q', 5000),
        };
        // Name and Main start out non-null, so their nulls must be written to the stream or the
        // constructor's values would return.
        var empties = new Profile { Name = null, Main = null, Badges = new(), Scores = [] };
        return new TheoryData<string, Profile>
        {
            { "default", new Profile() },
            { "changed values", changed },
            { "extreme numbers and a long text", extremes },
            { "nulls and empty collections", empties },
        };
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Round_trip_keeps_every_stored_field(string why, Profile original)
    {
        var back = RecordSerializer.Deserialize<Profile>(RecordSerializer.Serialize(original));
        Assert.True(Describe(original) == Describe(back), why);
        Assert.Equal(original.Secret, back.Secret);
    }

    [Fact]
    public void Fields_outside_the_stored_set_keep_the_constructor_value()
    {
        var original = new Profile { Scratch = 12, NotStored = 77 };
        var back = RecordSerializer.Deserialize<Profile>(RecordSerializer.Serialize(original));
        Assert.Equal(0, back.Scratch);
        Assert.Equal(5, back.NotStored);
    }

    [Fact]
    public void Crate_stream_matches_the_hand_written_layout()
    {
        var crate = new Crate { Inner = new Crate { Label = "c", Counts = [] } };
        const string crateType = "WaypointRush.Game.Tests.Framework.Crate, WaypointRush.Game.Tests";
        const string listType = "System.Collections.Generic.List`1[[System.Int32, System.Private.CoreLib]], System.Private.CoreLib";
        // Type ids and reference ids count separately. Crate is type 0 and the list type 1, each
        // named in full once (47) and later given by number (48). The objects are numbered 0 to 3
        // in the order they open: root, its list, the inner crate, the inner list.
        var expected = new StreamBytes()
            .Byte(2).Byte(47).Int(0).Str(crateType).Int(0)          // root node: type name id 0, reference id 0
            .Byte(39).Str("Label").Str("ab")                          // named string
            .Byte(1).Str("Counts").Byte(47).Int(1).Str(listType).Int(1) // list node: new type id 1, reference id 1
            .Byte(6).Long(1).Byte(24).Int(7).Byte(7).Byte(5)          // one unnamed int element
            .Byte(1).Str("Inner").Byte(48).Int(0).Int(2)              // nested crate: type id 0 again, reference id 2
            .Byte(39).Str("Label").Str("c")
            .Byte(1).Str("Counts").Byte(48).Int(1).Int(3)             // empty list, reference id 3
            .Byte(6).Long(0).Byte(7).Byte(5)
            .Byte(45).Str("Inner")                                     // named null
            .Byte(5)                                                   // end of the inner crate
            .Byte(5)                                                   // end of the root
            .ToArray();
        // One set of bytes checks both the writer and the reader, so a matching mistake in the two
        // cannot cancel out as it could in a round trip.
        Assert.Equal(expected, RecordSerializer.Serialize(crate));
        var back = RecordSerializer.Deserialize<Crate>(expected);
        Assert.Equal("c", back.Inner!.Label);
        Assert.Null(back.Inner.Inner);
        Assert.Equal([7], back.Counts);
    }

    [Fact]
    public void Shared_and_cyclic_references_come_back_as_the_same_objects()
    {
        var badge = new Badge { Title = "shared" };
        var pair = RecordSerializer.Deserialize<Pair>(RecordSerializer.Serialize(new Pair { First = badge, Second = badge }));
        Assert.Same(pair.First, pair.Second);

        var ring = new Chain { Value = 1, Next = new Chain { Value = 2 } };
        // The ring goes 1, 2, 1. The reader has to know the root by its id before the root's
        // fields are complete, because the inner link points back to it.
        ring.Next.Next = ring;
        var back = RecordSerializer.Deserialize<Chain>(RecordSerializer.Serialize(ring));
        Assert.Equal(2, back.Next!.Value);
        Assert.Same(back, back.Next.Next);
    }

    [Theory]
    [InlineData("a type of the same assembly", "WaypointRush.Game.Tests.Framework.Tripwire, WaypointRush.Game.Tests")]
    [InlineData("a framework type", "System.IO.FileInfo, System.Private.CoreLib")]
    [InlineData("the requested type under another module", "WaypointRush.Game.Tests.Framework.Badge, Evil")]
    public void A_stream_naming_another_type_is_refused_without_creating_it(string why, string hostileName)
    {
        // The counter is static and may hold constructions from an earlier test on this thread.
        Tripwire.Constructed = 0;
        // The Value entry matches Tripwire's field, so in that row only the type name gives a
        // reason to refuse. The third row shows that the assembly part counts too: Badge is the
        // requested type, but not from that module.
        var asRoot = new StreamBytes().Byte(2).Byte(47).Int(0).Str(hostileName).Int(0).Byte(23).Str("Value").Int(1).Byte(5).ToArray();
        var ex = Assert.Throws<SaveFormatException>(() => RecordSerializer.Deserialize<Badge>(asRoot));
        Assert.Contains(hostileName, ex.Message, StringComparison.Ordinal);

        // The same name in a nested field's place.
        var nested = new StreamBytes()
            .Byte(2).Byte(47).Int(0).Str("WaypointRush.Game.Tests.Framework.Pair, WaypointRush.Game.Tests").Int(0)
            .Byte(1).Str("First").Byte(47).Int(1).Str(hostileName).Int(1).Byte(5)
            .Byte(5).ToArray();
        ex = Assert.Throws<SaveFormatException>(() => RecordSerializer.Deserialize<Pair>(nested));
        Assert.True(ex.Message.Contains(hostileName, StringComparison.Ordinal), why);
        Assert.Equal(0, Tripwire.Constructed);
    }

    [Fact]
    public void A_type_of_the_record_in_the_wrong_place_is_refused()
    {
        // Badge is a field type of Pair, but the root of a Pair stream must be a Pair.
        var stream = RecordSerializer.Serialize(new Badge { Title = "t" });
        var ex = Assert.Throws<SaveFormatException>(() => RecordSerializer.Deserialize<Pair>(stream));
        Assert.Contains("Badge", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_truncation_of_a_valid_stream_is_a_format_error()
    {
        // Row 1, counted from 0, is the record with changed values. It has nested records, filled
        // collections and a null, so the cuts fall inside many kinds of entry.
        var stream = RecordSerializer.Serialize(Profiles().Select(r => (Profile)r[1]).ElementAt(1));
        for (int length = 0; length < stream.Length; length++)
        {
            var cut = stream[..length];
            Assert.Throws<SaveFormatException>(() => RecordSerializer.Deserialize<Profile>(cut));
        }
    }

    [Fact]
    public void Corrupted_bytes_load_or_fail_with_a_format_error_only()
    {
        var stream = RecordSerializer.Serialize(new Crate { Inner = new Crate() });
        // Several of these are entry bytes used in the layouts here, so they put a known entry in
        // the wrong place. In the top byte of a 32-bit length, 0x7F gives at least 2,130,706,432
        // and 0xFF a negative number.
        byte[] probes = [0, 1, 2, 5, 6, 7, 9, 46, 47, 48, 99, 0x7F, 0xFF];
        int refused = 0;
        for (int at = 0; at < stream.Length; at++)
        {
            foreach (var b in probes)
            {
                var bad = (byte[])stream.Clone();
                bad[at] = b;
                var ex = Record.Exception(() => RecordSerializer.Deserialize<Crate>(bad));
                // No exception is fine too: the probe may equal the byte it replaces or only
                // change a character of a label.
                Assert.True(ex is null or SaveFormatException, $"byte {at} set to {b}: {ex}");
                if (ex is not null) refused++;
            }
        }
        // Most single-byte damage hits structure (entry bytes, counts, names) and must be noticed.
        Assert.True(refused > stream.Length * probes.Length / 2, $"only {refused} damaged streams were refused");
    }

    /// <summary>
    /// Where the root opens with 46, a reference id follows but no type name, so those cases rest
    /// on the requested type, Profile. The last item is text the error message must contain. Enum
    /// values are written as 64 bits, and 2 to the 40th does not fit Mood's 32-bit range; the long
    /// array announces that same number of elements with only a few bytes left.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed() => new()
    {
        { "unknown entry byte", new StreamBytes().Byte(2).Byte(46).Int(0).Byte(99).Byte(5).ToArray(), "entry byte 99" },
        { "unknown first byte", new StreamBytes().Byte(200).ToArray(), "entry byte 200" },
        { "empty stream", [], "empty" },
        { "bytes after the record", new StreamBytes().Byte(2).Byte(46).Int(0).Byte(5).Byte(5).ToArray(), "follow the end" },
        { "boolean that is neither 0 nor 1", new StreamBytes().Byte(2).Byte(46).Int(0).Byte(43).Str("Flag").Byte(2).Byte(5).ToArray(), "byte 2" },
        { "wrong kind for a field", new StreamBytes().Byte(2).Byte(46).Int(0).Byte(43).Str("Count").Byte(1).Byte(5).ToArray(), "Count" },
        { "type id never named", new StreamBytes().Byte(2).Byte(48).Int(3).Int(0).Byte(5).ToArray(), "type id 3" },
        { "reference to an object not written", new StreamBytes().Byte(2).Byte(46).Int(0).Byte(9).Str("Main").Int(8).Byte(5).ToArray(), "object 8" },
        { "string with a negative length", new StreamBytes().Byte(2).Byte(46).Int(0).Byte(39).Byte(1).Int(-4).Byte(5).ToArray(), "-4" },
        { "array longer than the stream", new StreamBytes().Byte(2).Byte(46).Int(0).Byte(1).Str("Scores").Byte(46).Int(1).Byte(6).Long(1L << 40).Byte(7).Byte(5).Byte(5).ToArray(), "elements" },
        { "array shorter than announced", new StreamBytes().Byte(2).Byte(46).Int(0).Byte(1).Str("Scores").Byte(46).Int(1).Byte(6).Long(2).Byte(24).Int(1).Byte(7).Byte(5).Byte(5).ToArray(), "announces 2" },
        { "unnamed entry among the fields", new StreamBytes().Byte(2).Byte(46).Int(0).Byte(24).Int(1).Byte(5).ToArray(), "entry byte 24" },
        { "enum value out of range", new StreamBytes().Byte(2).Byte(46).Int(0).Byte(27).Str("Mood").Long(1L << 40).Byte(5).ToArray(), "outside the range" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_streams_are_format_errors_naming_the_problem(string why, byte[] stream, string mention)
    {
        var ex = Assert.Throws<SaveFormatException>(() => RecordSerializer.Deserialize<Profile>(stream));
        Assert.True(ex.Message.Contains(mention, StringComparison.Ordinal), $"{why}: {ex.Message}");
    }

    [Fact]
    public void Deep_nesting_is_refused_before_it_exhausts_the_stack()
    {
        const string chainType = "WaypointRush.Game.Tests.Framework.Chain, WaypointRush.Game.Tests";
        var s = new StreamBytes().Byte(2).Byte(47).Int(0).Str(chainType).Int(0);
        // Each turn opens one more Next node and none is closed. A stack overflow would end the
        // whole test process instead of throwing, so a limit on depth has to act first.
        for (int i = 1; i <= 100_000; i++) s.Byte(1).Str("Next").Byte(48).Int(0).Int(i);
        var ex = Assert.Throws<SaveFormatException>(() => RecordSerializer.Deserialize<Chain>(s.ToArray()));
        Assert.Contains("nested", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Fields_unknown_to_the_record_are_skipped_and_missing_ones_keep_their_defaults()
    {
        const string badgeType = "WaypointRush.Game.Tests.Framework.Badge, WaypointRush.Game.Tests";
        // Rank is 4 in the badge and 9 inside the dropped record. Getting 4 shows that the skipped
        // node is passed over together with its own entries and does not write into the outer
        // badge.
        var stream = new StreamBytes()
            .Byte(2).Byte(47).Int(0).Str(badgeType).Int(0)
            .Byte(23).Str("Rank").Int(4)
            .Byte(39).Str("Retired").Str("old text")                   // a field the record no longer has
            .Byte(1).Str("OldBadge").Byte(48).Int(0).Int(1)              // a dropped nested record
            .Byte(23).Str("Rank").Int(9).Byte(5)
            .Byte(5).ToArray();
        var badge = RecordSerializer.Deserialize<Badge>(stream);
        Assert.Equal(4, badge.Rank);
        Assert.Equal("", badge.Title);
    }

    [Fact]
    public void Values_that_would_not_load_back_are_refused_when_saving()
    {
        // Anything is null here, so it is the field's declared type that is refused, not a value.
        var ex = Assert.Throws<NotSupportedException>(() => RecordSerializer.Serialize(new HoldsObject()));
        Assert.Contains("Anything", ex.Message, StringComparison.Ordinal);

        // A subclass in a field declared with its base would need a type outside the record's own.
        var kennel = new Kennel { Resident = new Dog() };
        Assert.Throws<NotSupportedException>(() => RecordSerializer.Serialize(kennel));
        var plain = RecordSerializer.Deserialize<Kennel>(RecordSerializer.Serialize(new Kennel { Resident = new Animal { Legs = 3 } }));
        Assert.Equal(3, plain.Resident!.Legs);
    }

    /// <summary>
    /// Streams carry these names and are refused when one does not match, so renaming a type, its
    /// namespace or its assembly cuts off existing saves. The names have no version; array brackets
    /// come before the assembly, and a generic argument carries its own assembly inside the double
    /// brackets.
    /// </summary>
    [Fact]
    public void Type_names_use_the_full_name_and_the_defining_assembly()
    {
        Assert.Equal("WaypointRush.Game.Tests.Framework.Badge, WaypointRush.Game.Tests", RecordShape.StoredTypeName(typeof(Badge)));
        Assert.Equal("WaypointRush.Game.Tests.Framework.Badge[], WaypointRush.Game.Tests", RecordShape.StoredTypeName(typeof(Badge[])));
        Assert.Equal(
            "System.Collections.Generic.List`1[[WaypointRush.Game.Tests.Framework.Badge, WaypointRush.Game.Tests]], System.Private.CoreLib",
            RecordShape.StoredTypeName(typeof(List<Badge>)));
    }
}
