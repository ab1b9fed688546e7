using System.Buffers.Binary;
using System.Text;

namespace WaypointRush.Game.Tests.Support;

/// <summary>Writes stream bytes by hand in tests, independent of the serializer under test.</summary>
internal sealed class StreamBytes
{
    private readonly List<byte> _bytes = new();

    public StreamBytes Byte(params byte[] b) { _bytes.AddRange(b); return this; }

    public StreamBytes Int(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        _bytes.AddRange(b);
        return this;
    }

    public StreamBytes Long(long v)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, v);
        _bytes.AddRange(b);
        return this;
    }

    /// <summary>Byte 1, the 32-bit character count, the UTF-16 little-endian characters.</summary>
    public StreamBytes Str(string s)
    {
        Byte(1);
        Int(s.Length);
        _bytes.AddRange(Encoding.Unicode.GetBytes(s));
        return this;
    }

    public byte[] ToArray() => _bytes.ToArray();

    /// <summary>The UTF-16 little-endian bytes of a text, for hand-written expected streams.</summary>
    public static byte[] Utf16(string s) => Encoding.Unicode.GetBytes(s);
}
