/*
 * Holds one mono sound as float samples at a fixed rate and encodes it on demand into a complete
 * in-memory WAV, a 44-byte header followed by the samples as 16-bit integers.
 */
namespace WaypointRush.Engine.Audio;

/// <summary>A mono sound held in memory as samples in [-1, 1].</summary>
public sealed class SoundClip
{
    /// <summary>
    /// Keeps the caller's array rather than a copy, so later writes to it change the clip; an empty
    /// array is accepted and lasts 0 seconds.
    /// </summary>
    public SoundClip(string name, int sampleRate, float[] samples)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        void Ascii(int at, string s) { for (int i = 0; i < s.Length; i++) bytes[at + i] = (byte)s[i]; }
        Ascii(0, "RIFF");
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44: 100 samples
        // give 200 data bytes and 236 here.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Ascii(8, "WAVE");
        Ascii(12, "fmt ");
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);   // PCM
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);   // mono
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        // Bytes per second: one channel at 2 bytes a sample.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Ascii(36, "data");
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < Samples.Length; i++)
        {
            float s = Samples[i];
            // NaN and infinities become silence, and clamping before scaling keeps the cast from
            // overflowing: 2.0 gives 32767, -1 gives -32767.
            short v = (short)MathF.Round(Math.Clamp(float.IsFinite(s) ? s : 0f, -1f, 1f) * short.MaxValue);
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], v);
        }
        return bytes;
    }
}
