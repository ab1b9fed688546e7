using System.Buffers;
using System.Buffers.Binary;
using System.Collections;

namespace Brevan.Tools;

/// <summary>
/// The binary object serializer behind <see cref="Brevan.Extensions.SaveExtension"/>. A stream is a sequence of
/// entries, each a one-byte <see cref="EntryType"/>; integers are little-endian; strings are written as
/// byte 1, a 32-bit character count and UTF-16 characters.
/// </summary>
/// <remarks>
/// Layouts:
/// <list type="bullet">
/// <item>A class record: start of reference node (type entry, reference id), one named entry per stored field
/// (public fields and those marked <see cref="SaveFieldAttribute"/>, base class first, declaration order), end of node.
/// The type entry is a type name at its first use in the stream and a type id afterwards.</item>
/// <item>A struct record: start of struct node (type entry, no reference id), its fields, end of node.</item>
/// <item>A list or array: start of reference node, start of array with a 64-bit count, one unnamed entry per
/// element, end of array, end of node.</item>
/// <item>bool, int, long, float, double and string use their own named/unnamed entries; enums are written as
/// their number; null is a named or unnamed null entry; an object met a second time is an internal reference
/// to the id it was first written with.</item>
/// </list>
/// The written type of every node is exactly the declared type of its place, so a stream that loads back never
/// needs a type outside the record's own field types.
/// </remarks>
public static partial class RecordSerializer
{
    public static byte[] Serialize<T>(T value) => Serialize(value, typeof(T));

    public static byte[] Serialize(object? value, Type declaredType)
    {
        var writer = new Writer();
        writer.WriteValue(null, value, RecordShape.Of(declaredType));
        return writer.ToArray();
    }

    /// <exception cref="SaveFormatException">The stream is truncated, malformed or names a type outside <typeparamref name="T"/>'s own.</exception>
    public static T Deserialize<T>(byte[] stream) => (T)Deserialize(stream, typeof(T))!;

    public static object? Deserialize(byte[] stream, Type declaredType)
    {
        var reader = new Reader(stream, RecordShape.Of(declaredType));
        return reader.ReadRoot();
    }

    private sealed class Writer
    {
        private readonly ArrayBufferWriter<byte> _out = new(256);
        private readonly Dictionary<Type, int> _typeIds = new();
        private readonly Dictionary<object, int> _referenceIds = new(ReferenceEqualityComparer.Instance);

        public byte[] ToArray() => _out.WrittenSpan.ToArray();

        public void WriteValue(string? name, object? value, RecordShape shape)
        {
            bool named = name is not null;
            if (value is null)
            {
                if (shape.Type.IsValueType) throw new ArgumentNullException(nameof(value), $"A null cannot stand for a {shape.Type.FullName}.");
                Entry(named ? EntryType.NamedNull : EntryType.UnnamedNull, name);
                return;
            }
            switch (shape.Kind)
            {
                case ValueKind.Boolean:
                    Entry(named ? EntryType.NamedBoolean : EntryType.UnnamedBoolean, name);
                    Byte((bool)value ? (byte)1 : (byte)0);
                    return;
                case ValueKind.Int:
                    Entry(named ? EntryType.NamedInt : EntryType.UnnamedInt, name);
                    Int32((int)value);
                    return;
                case ValueKind.Long:
                    Entry(named ? EntryType.NamedLong : EntryType.UnnamedLong, name);
                    Int64((long)value);
                    return;
                case ValueKind.Float:
                    Entry(named ? EntryType.NamedFloat : EntryType.UnnamedFloat, name);
                    Int32(BitConverter.SingleToInt32Bits((float)value));
                    return;
                case ValueKind.Double:
                    Entry(named ? EntryType.NamedDouble : EntryType.UnnamedDouble, name);
                    Int64(BitConverter.DoubleToInt64Bits((double)value));
                    return;
                case ValueKind.String:
                    Entry(named ? EntryType.NamedString : EntryType.UnnamedString, name);
                    String((string)value);
                    return;
                case ValueKind.Enum:
                    long number = EnumToLong(value);
                    if (shape.WideEnum)
                    {
                        Entry(named ? EntryType.NamedLong : EntryType.UnnamedLong, name);
                        Int64(number);
                    }
                    else
                    {
                        Entry(named ? EntryType.NamedInt : EntryType.UnnamedInt, name);
                        Int32((int)number);
                    }
                    return;
            }

            if (value.GetType() != shape.Type)
                throw new NotSupportedException(
                    $"Cannot store a {value.GetType().FullName} where a {shape.Type.FullName} is declared: it would not load back as itself.");

            if (shape.Kind == ValueKind.StructRecord)
            {
                Entry(named ? EntryType.NamedStartOfStructNode : EntryType.UnnamedStartOfStructNode, name);
                TypeEntry(shape);
                WriteFields(value, shape);
                Byte((byte)EntryType.EndOfNode);
                return;
            }

            if (_referenceIds.TryGetValue(value, out int existing))
            {
                Entry(named ? EntryType.NamedInternalReference : EntryType.UnnamedInternalReference, name);
                Int32(existing);
                return;
            }
            int id = _referenceIds.Count;
            _referenceIds.Add(value, id);
            Entry(named ? EntryType.NamedStartOfReferenceNode : EntryType.UnnamedStartOfReferenceNode, name);
            TypeEntry(shape);
            Int32(id);
            if (shape.Kind == ValueKind.Record)
            {
                WriteFields(value, shape);
            }
            else
            {
                var items = (IList)value;
                Byte((byte)EntryType.StartOfArray);
                Int64(items.Count);
                foreach (var item in items) WriteValue(null, item, shape.Element!);
                Byte((byte)EntryType.EndOfArray);
            }
            Byte((byte)EntryType.EndOfNode);
        }

        private void WriteFields(object record, RecordShape shape)
        {
            foreach (var f in shape.Fields) WriteValue(f.Name, f.Field.GetValue(record), f.Shape);
        }

        private void TypeEntry(RecordShape shape)
        {
            if (_typeIds.TryGetValue(shape.Type, out int id))
            {
                Byte((byte)EntryType.TypeId);
                Int32(id);
                return;
            }
            id = _typeIds.Count;
            _typeIds.Add(shape.Type, id);
            Byte((byte)EntryType.TypeName);
            Int32(id);
            String(shape.StoredName);
        }

        private void Entry(EntryType type, string? name)
        {
            Byte((byte)type);
            if (name is not null) String(name);
        }

        private void Byte(byte b)
        {
            _out.GetSpan(1)[0] = b;
            _out.Advance(1);
        }

        private void Int32(int v)
        {
            BinaryPrimitives.WriteInt32LittleEndian(_out.GetSpan(4), v);
            _out.Advance(4);
        }

        private void Int64(long v)
        {
            BinaryPrimitives.WriteInt64LittleEndian(_out.GetSpan(8), v);
            _out.Advance(8);
        }

        private void String(string s)
        {
            Byte(1);
            Int32(s.Length);
            var span = _out.GetSpan(s.Length * 2);
            for (int i = 0; i < s.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(span.Slice(i * 2, 2), s[i]);
            _out.Advance(s.Length * 2);
        }

        private static long EnumToLong(object value) => Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
