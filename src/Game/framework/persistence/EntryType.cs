namespace Brevan.Tools;

/// <summary>
/// The one-byte entry types of the stored stream. The player record uses only 2, 5, 23, 43, 46 and 47;
/// the others give the remaining value kinds a place in the same grammar.
/// </summary>
internal enum EntryType : byte
{
    /// <summary>Name string, type entry, 32-bit reference id, then the node's entries and <see cref="EndOfNode"/>.</summary>
    NamedStartOfReferenceNode = 1,
    /// <summary>Type entry, 32-bit reference id, then the node's entries and <see cref="EndOfNode"/>.</summary>
    UnnamedStartOfReferenceNode = 2,
    /// <summary>Name string, type entry, then the fields of a value-type record and <see cref="EndOfNode"/>.</summary>
    NamedStartOfStructNode = 3,
    UnnamedStartOfStructNode = 4,
    EndOfNode = 5,
    /// <summary>64-bit element count, then that many unnamed entries, then <see cref="EndOfArray"/>.</summary>
    StartOfArray = 6,
    EndOfArray = 7,
    /// <summary>Name string, 32-bit reference id of an object written earlier in the same stream.</summary>
    NamedInternalReference = 9,
    UnnamedInternalReference = 10,
    NamedInt = 23,
    UnnamedInt = 24,
    NamedLong = 27,
    UnnamedLong = 28,
    NamedFloat = 31,
    UnnamedFloat = 32,
    NamedDouble = 33,
    UnnamedDouble = 34,
    /// <summary>Name string, then the value string.</summary>
    NamedString = 39,
    UnnamedString = 40,
    NamedBoolean = 43,
    UnnamedBoolean = 44,
    NamedNull = 45,
    /// <summary>A null value; also the type entry of a node whose type is not written.</summary>
    UnnamedNull = 46,
    /// <summary>32-bit type id, type-name string: the first use of a type in the stream.</summary>
    TypeName = 47,
    /// <summary>32-bit type id of a type named earlier in the stream.</summary>
    TypeId = 48,
}
