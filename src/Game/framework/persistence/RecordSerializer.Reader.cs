/*
 * Turns a saved byte stream back into an object graph in a single forward pass. ReadRoot reads the
 * first entry and hands it to ReadValue, which picks the decoding from the entry byte and checks
 * it against the expected RecordShape. Nodes recurse through ReadReferenceNode and ReadFields back
 * into ReadValue, while entries for unknown fields go through Skip, which consumes the same bytes
 * without building anything. These methods share one cursor, one depth counter and the tables of
 * type and reference ids, so each must consume exactly its own bytes before the next one runs.
 */
using System.Buffers.Binary;
using System.Collections;
using WaypointRush.Engine;

namespace Brevan.Tools;

public static partial class RecordSerializer
{
    /// <summary>
    /// Reads a stream back as the requested type. It only ever creates the requested type and the types of its
    /// fields and elements: a type name outside that set, a type that does not fit its place, a malformed or
    /// truncated entry all stop the read with a <see cref="SaveFormatException"/>.
    /// </summary>
    private sealed class Reader(byte[] data, RecordShape root)
    {
        // Deep enough for any real record, shallow enough that a hostile stream cannot exhaust the stack.
        private const int MaxDepth = 128;

        /// <summary>
        /// Types by the id the stream gave them at first use, so that a later TypeId entry can name
        /// one by number alone. Skipped nodes add to it too.
        /// </summary>
        private readonly Dictionary<int, RecordShape> _types = new();
        /// <summary>
        /// Objects by reference id, entered as soon as they are created and before their contents
        /// are read, so an object can be referred to from inside itself.
        /// </summary>
        private readonly Dictionary<int, object> _references = new();
        /// <summary>
        /// Index of the next unread byte. It starts at 0 and is never reset, so one reader serves
        /// one stream, once.
        /// </summary>
        private int _pos;
        /// <summary>
        /// Number of nodes currently open. Enter raises it and the code that called Enter lowers it
        /// after the node's end; an error leaves it raised, as the read is over then.
        /// </summary>
        private int _depth;

        /// <summary>
        /// Returns null when the stream holds a single null entry and the root type is not a value
        /// type.
        /// </summary>
        public object? ReadRoot()
        {
            if (data.Length == 0) throw Error("the stream is empty");
            var entry = ReadEntryType();
            // A named entry is followed by a name string, which ReadValue expects its caller to
            // have consumed already. Here nobody has, so the name would be taken for the value.
            if (IsNamed(entry)) throw Error($"the stream starts with a named entry ({(byte)entry}) instead of the record itself");
            var value = ReadValue(entry, root, "the record");
            // Leftover bytes mean that the stream and this grammar disagree somewhere, so the
            // record is refused even though it was read to its end.
            if (_pos != data.Length) throw Error($"{data.Length - _pos} unexpected bytes follow the end of the record");
            return value;
        }

        /// <summary>
        /// Decodes the value that follows an entry byte. The caller has consumed that byte and, for
        /// a named entry, the name, which is why named and unnamed forms share a branch. The result
        /// is boxed in the exact type of the shape, as FieldInfo.SetValue and the element stores
        /// need; the text in where only serves error messages.
        /// </summary>
        private object? ReadValue(EntryType entry, RecordShape shape, string where)
        {
            switch (entry)
            {
                case EntryType.NamedNull:
                case EntryType.UnnamedNull:
                    if (shape.Type.IsValueType) throw Error($"{where} is a {Describe(shape)}, but the stream holds null");
                    return null;
                case EntryType.NamedBoolean:
                case EntryType.UnnamedBoolean:
                    Expect(shape, ValueKind.Boolean, "a boolean", where);
                    return ReadByte() switch
                    {
                        0 => (object)false,
                        1 => true,
                        var b => throw Error($"{where} holds the byte {b} where a boolean is 0 or 1", _pos - 1),
                    };
                case EntryType.NamedInt:
                case EntryType.UnnamedInt:
                {
                    int v = ReadInt32();
                    // A 32-bit entry may widen into a long field, so a field changed from int to
                    // long still loads. The cast to long before boxing matters, because a boxed
                    // int cannot be unboxed as a long.
                    return shape.Kind switch
                    {
                        ValueKind.Int => (object)v,
                        ValueKind.Long => (object)(long)v,
                        ValueKind.Enum => ToEnum(v, shape, where),
                        _ => throw Mismatch(shape, "a 32-bit integer", where),
                    };
                }
                case EntryType.NamedLong:
                case EntryType.UnnamedLong:
                {
                    long v = ReadInt64();
                    // No narrowing: a 64-bit entry for an int field is refused even when the
                    // number would fit.
                    return shape.Kind switch
                    {
                        ValueKind.Long => (object)v,
                        ValueKind.Enum => ToEnum(v, shape, where),
                        _ => throw Mismatch(shape, "a 64-bit integer", where),
                    };
                }
                case EntryType.NamedFloat:
                case EntryType.UnnamedFloat:
                {
                    float v = BitConverter.Int32BitsToSingle(ReadInt32());
                    // A float widens to a double without loss. The reverse, a 64-bit entry for a
                    // float field, is refused in the next case.
                    return shape.Kind switch
                    {
                        ValueKind.Float => (object)v,
                        ValueKind.Double => (object)(double)v,
                        _ => throw Mismatch(shape, "a 32-bit float", where),
                    };
                }
                case EntryType.NamedDouble:
                case EntryType.UnnamedDouble:
                    Expect(shape, ValueKind.Double, "a 64-bit float", where);
                    return BitConverter.Int64BitsToDouble(ReadInt64());
                case EntryType.NamedString:
                case EntryType.UnnamedString:
                    Expect(shape, ValueKind.String, "a string", where);
                    return ReadString();
                case EntryType.NamedInternalReference:
                case EntryType.UnnamedInternalReference:
                {
                    int at = _pos;
                    int id = ReadInt32();
                    if (!_references.TryGetValue(id, out var target))
                        throw Error($"{where} refers to object {id}, which the stream has not written before", at);
                    // The types must be identical. Without this test a wrong target would only
                    // surface later, as an exception from the field or element store instead of a
                    // SaveFormatException.
                    if (target.GetType() != shape.Type)
                        throw Error($"{where} is a {Describe(shape)}, but refers to object {id}, a {target.GetType().FullName}", at);
                    return target;
                }
                case EntryType.NamedStartOfStructNode:
                case EntryType.UnnamedStartOfStructNode:
                {
                    Expect(shape, ValueKind.StructRecord, "a struct node", where);
                    ReadTypeEntry(shape, where);
                    Enter(where);
                    // The struct stays in its box while ReadFields sets its fields by reflection;
                    // unboxing it first would send the writes to a copy. It gets no reference id,
                    // since a value type has no identity to refer to.
                    var boxed = shape.CreateInstance();
                    ReadFields(boxed, shape);
                    _depth--;
                    return boxed;
                }
                case EntryType.NamedStartOfReferenceNode:
                case EntryType.UnnamedStartOfReferenceNode:
                    if (shape.Kind is not (ValueKind.Record or ValueKind.List or ValueKind.Array))
                        throw Mismatch(shape, "a reference node", where);
                    return ReadReferenceNode(shape, where);
                default:
                    throw Error($"unexpected entry byte {(byte)entry} for {where}", _pos - 1);
            }
        }

        /// <summary>
        /// Reads a class record, list or array after its start byte. A list of two ints, for
        /// example, arrives as a type entry, the 32-bit reference id, 6, the 64-bit count 2, two
        /// entries of byte 24 with four bytes each, then 7 and 5.
        /// </summary>
        private object ReadReferenceNode(RecordShape shape, string where)
        {
            ReadTypeEntry(shape, where);
            int idAt = _pos;
            int id = ReadInt32();
            if (_references.ContainsKey(id)) throw Error($"{where} reuses the reference id {id}", idAt);
            Enter(where);
            object node;
            if (shape.Kind == ValueKind.Record)
            {
                node = shape.CreateInstance();
                // Must come before ReadFields: a field that points back to this record looks the
                // id up while the record is still being filled.
                _references.Add(id, node);
                ReadFields(node, shape);
            }
            else
            {
                int count = ReadArrayStart(where);
                // An array needs its final length now, while a list starts empty and grows. The
                // count has already been checked against the bytes left, which bounds this
                // allocation.
                var items = shape.Kind == ValueKind.Array
                    ? Array.CreateInstance(shape.Element!.Type, count)
                    : (IList)shape.CreateInstance();
                node = items;
                _references.Add(id, node);
                for (int i = 0; i < count; i++)
                {
                    var entry = ReadEntryType();
                    if (entry == EntryType.EndOfArray) throw Error($"{where} announces {count} elements but ends after {i}", _pos - 1);
                    if (IsNamed(entry)) throw Error($"{where} holds a named entry ({(byte)entry}) among its elements", _pos - 1);
                    var value = ReadValue(entry, shape.Element!, $"element {i} of {where}");
                    // An array has a fixed size and throws on IList.Add, so its slots are assigned
                    // by index.
                    if (shape.Kind == ValueKind.Array) items[i] = value;
                    else items.Add(value);
                }
                ExpectEntry(EntryType.EndOfArray, $"the end of {where}'s elements");
                ExpectEntry(EntryType.EndOfNode, $"the end of {where}");
            }
            _depth--;
            return node;
        }

        /// <summary>
        /// Fills the record until its end byte. Fields are matched by name, so their order in the
        /// stream does not matter: a field the stream lacks keeps the value CreateInstance left in
        /// it, and one that appears twice ends with the later value.
        /// </summary>
        private void ReadFields(object record, RecordShape shape)
        {
            while (true)
            {
                var entry = ReadEntryType();
                if (entry == EntryType.EndOfNode) return;
                if (!IsNamed(entry))
                    throw Error($"unexpected entry byte {(byte)entry} inside a {shape.Type.FullName}, where only named entries and the end of the node belong", _pos - 1);
                var name = ReadString();
                var where = $"field {LogText.Quote(name)} of {shape.Type.FullName}";
                if (shape.TryGetField(name, out var field))
                    field.Field.SetValue(record, ReadValue(entry, field.Shape, where));
                else
                    Skip(entry, where); // a field the record no longer has: its value is dropped, the rest still loads
            }
        }

        /// <summary>
        /// Consumes the start byte and the 64-bit count. Zero is accepted, and the final cast
        /// cannot overflow because the count is at most the number of bytes left.
        /// </summary>
        private int ReadArrayStart(string where)
        {
            ExpectEntry(EntryType.StartOfArray, $"the start of {where}'s elements");
            int at = _pos;
            long count = ReadInt64();
            // Every element takes at least one byte, so a larger count cannot be honest.
            if (count < 0 || count > data.Length - _pos) throw Error($"{where} announces {count} elements, more than the stream can hold", at);
            return (int)count;
        }

        /// <summary>
        /// Checks the written type against the one the place calls for. A node that writes no type
        /// passes, and the expected shape is used for it.
        /// </summary>
        private void ReadTypeEntry(RecordShape expected, string where)
        {
            var shape = ReadTypeEntry();
            if (shape is not null && shape != expected)
                throw Error($"{where} is a {Describe(expected)}, but the stream names {shape.StoredName}");
        }

        /// <summary>The type a type entry names, or null when the entry writes no type.</summary>
        private RecordShape? ReadTypeEntry()
        {
            int at = _pos;
            var entry = ReadEntryType();
            switch (entry)
            {
                case EntryType.UnnamedNull:
                    return null;
                case EntryType.TypeName:
                {
                    int id = ReadInt32();
                    var name = ReadString();
                    // The name is only looked up among the shapes reachable from the root; it is
                    // never passed to the runtime to load a type.
                    if (!root.ReachableByName.TryGetValue(name, out var shape))
                        throw Error($"the stream names the type {LogText.Quote(name, 120)}, which is neither {root.Type.FullName} nor the type of one of its fields; refused", at);
                    if (!_types.TryAdd(id, shape)) throw Error($"the type id {id} is defined twice", at);
                    return shape;
                }
                case EntryType.TypeId:
                {
                    int id = ReadInt32();
                    return _types.TryGetValue(id, out var shape) ? shape : throw Error($"the type id {id} was never named", at);
                }
                default:
                    throw Error($"unexpected entry byte {(byte)entry} where a type entry belongs", at);
            }
        }

        /// <summary>
        /// Moves past a value nobody will store. There is no shape to check against, so the entry
        /// byte alone tells the size; as in ReadValue, that byte and any name are already consumed.
        /// </summary>
        private void Skip(EntryType entry, string where)
        {
            switch (entry)
            {
                case EntryType.NamedNull:
                case EntryType.UnnamedNull:
                    return;
                case EntryType.NamedBoolean:
                case EntryType.UnnamedBoolean:
                    Advance(1);
                    return;
                case EntryType.NamedInt:
                case EntryType.UnnamedInt:
                case EntryType.NamedFloat:
                case EntryType.UnnamedFloat:
                case EntryType.NamedInternalReference:
                case EntryType.UnnamedInternalReference:
                    Advance(4);
                    return;
                case EntryType.NamedLong:
                case EntryType.UnnamedLong:
                case EntryType.NamedDouble:
                case EntryType.UnnamedDouble:
                    Advance(8);
                    return;
                case EntryType.NamedString:
                case EntryType.UnnamedString:
                    ReadString();
                    return;
                case EntryType.NamedStartOfStructNode:
                case EntryType.UnnamedStartOfStructNode:
                case EntryType.NamedStartOfReferenceNode:
                case EntryType.UnnamedStartOfReferenceNode:
                    // Parsed rather than jumped over, because it may define a type id that a later
                    // entry uses.
                    ReadTypeEntry();
                    // The four bytes are the reference id, which struct nodes do not have.
                    if (entry is EntryType.NamedStartOfReferenceNode or EntryType.UnnamedStartOfReferenceNode) Advance(4);
                    Enter(where);
                    SkipNodeBody(where);
                    _depth--;
                    return;
                default:
                    throw Error($"unexpected entry byte {(byte)entry} for {where}", _pos - 1);
            }
        }

        /// <summary>
        /// Without a shape the body may be a record's named fields or a list's element block, so
        /// both are accepted until the end byte. Nested nodes recurse through Skip, and Enter has
        /// already counted this level.
        /// </summary>
        private void SkipNodeBody(string where)
        {
            while (true)
            {
                var entry = ReadEntryType();
                if (entry == EntryType.EndOfNode) return;
                if (entry == EntryType.StartOfArray)
                {
                    // Gives the start byte back, since ReadArrayStart reads it again itself.
                    _pos--;
                    int count = ReadArrayStart(where);
                    for (int i = 0; i < count; i++)
                    {
                        var element = ReadEntryType();
                        if (IsNamed(element) || element == EntryType.EndOfArray)
                            throw Error($"unexpected entry byte {(byte)element} among the elements of {where}", _pos - 1);
                        Skip(element, where);
                    }
                    ExpectEntry(EntryType.EndOfArray, $"the end of {where}'s elements");
                    continue;
                }
                if (!IsNamed(entry)) throw Error($"unexpected entry byte {(byte)entry} inside {where}", _pos - 1);
                ReadString();
                Skip(entry, where);
            }
        }

        /// <summary>
        /// Called before descending into a node: 128 open nodes are accepted and the 129th is
        /// refused. A stack overflow could not be caught, whereas this exception can.
        /// </summary>
        private void Enter(string where)
        {
            if (++_depth > MaxDepth) throw Error($"{where} is nested more than {MaxDepth} levels deep");
        }

        private static bool IsNamed(EntryType e) => e is EntryType.NamedStartOfReferenceNode or EntryType.NamedStartOfStructNode
            or EntryType.NamedInternalReference or EntryType.NamedInt or EntryType.NamedLong or EntryType.NamedFloat
            or EntryType.NamedDouble or EntryType.NamedString or EntryType.NamedBoolean or EntryType.NamedNull;

        /// <summary>
        /// Converts the number to the enum's underlying type with a range check, so 300 for a
        /// byte-based enum is refused instead of wrapping to 44. Only the range is tested: a number
        /// that no member carries is accepted.
        /// </summary>
        private object ToEnum(long v, RecordShape shape, string where)
        {
            var underlying = Enum.GetUnderlyingType(shape.Type);
            object number;
            try
            {
                number = Type.GetTypeCode(underlying) switch
                {
                    TypeCode.SByte => (object)checked((sbyte)v),
                    TypeCode.Byte => checked((byte)v),
                    TypeCode.Int16 => checked((short)v),
                    TypeCode.UInt16 => checked((ushort)v),
                    TypeCode.Int32 => checked((int)v),
                    TypeCode.UInt32 => checked((uint)v),
                    _ => v,
                };
            }
            catch (OverflowException)
            {
                throw Error($"{where} holds {v}, outside the range of {shape.Type.FullName}");
            }
            return Enum.ToObject(shape.Type, number);
        }

        private void Expect(RecordShape shape, ValueKind kind, string found, string where)
        {
            if (shape.Kind != kind) throw Mismatch(shape, found, where);
        }

        private SaveFormatException Mismatch(RecordShape shape, string found, string where) =>
            Error($"{where} is a {Describe(shape)}, but the stream holds {found}", _pos);

        private static string Describe(RecordShape shape) => shape.Type.FullName ?? shape.Type.Name;

        private void ExpectEntry(EntryType expected, string what)
        {
            var entry = ReadEntryType();
            if (entry != expected) throw Error($"expected {what} (entry byte {(byte)expected}), found entry byte {(byte)entry}", _pos - 1);
        }

        /// <summary>
        /// The cast accepts any byte, including ones the enum does not define; the callers' default
        /// branches and comparisons turn those away.
        /// </summary>
        private EntryType ReadEntryType() => (EntryType)ReadByte();

        private byte ReadByte()
        {
            Need(1);
            return data[_pos++];
        }

        private int ReadInt32()
        {
            Need(4);
            int v = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(_pos, 4));
            _pos += 4;
            return v;
        }

        private long ReadInt64()
        {
            Need(8);
            long v = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(_pos, 8));
            _pos += 8;
            return v;
        }

        /// <summary>
        /// Layout: a width byte, a 32-bit character count, then the characters. "XP" takes 7 bytes
        /// at width 0 (1 + 4 + 2) and 9 at width 1 (1 + 4 + 4). Width 0 covers U+0000 to U+00FF,
        /// each byte being the character's code; width 1 holds UTF-16 units, low byte first.
        /// </summary>
        private string ReadString()
        {
            int at = _pos;
            byte width = ReadByte();
            if (width > 1) throw Error($"a string starts with the byte {width} where 0 (one byte per character) or 1 (two bytes) belongs", at);
            int count = ReadInt32();
            if (count < 0) throw Error($"a string announces {count} characters", at);
            // Computed as a long because doubling a count above 1,073,741,823 would overflow an
            // int and could slip past the length check.
            long bytes = width == 1 ? count * 2L : count;
            // Comes before string.Create, so a huge announced count fails here rather than
            // allocating first.
            Need(bytes);
            string s = width == 1
                ? string.Create(count, (data, _pos), static (chars, state) =>
                {
                    for (int i = 0; i < chars.Length; i++)
                        chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(state.data.AsSpan(state._pos + i * 2, 2));
                })
                : string.Create(count, (data, _pos), static (chars, state) =>
                {
                    for (int i = 0; i < chars.Length; i++) chars[i] = (char)state.data[state._pos + i];
                });
            _pos += (int)bytes;
            return s;
        }

        private void Advance(int n)
        {
            Need(n);
            _pos += n;
        }

        /// <summary>
        /// Every read passes through here before it touches the data, so a truncated stream ends in
        /// a SaveFormatException rather than an index error. The long parameter makes the sum a
        /// long, which keeps it from overflowing.
        /// </summary>
        private void Need(long n)
        {
            if (_pos + n > data.Length)
                throw Error($"the stream ends early: {n} more bytes needed, {data.Length - _pos} left", _pos);
        }

        private SaveFormatException Error(string problem) => Error(problem, _pos);

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw inside switch
        /// and conditional expressions. Positions count from 0; callers pass an earlier one when
        /// the cursor has already moved past the offending bytes.
        /// </summary>
        private SaveFormatException Error(string problem, int at) =>
            new($"Cannot read the stored {root.Type.Name}: {problem} (at byte {at}).");
    }
}
