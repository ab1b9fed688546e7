using System.Globalization;
using WaypointRush.Engine;

namespace WaypointRush.Benchmarks;

/// <summary>A measurement's options read with the command-line library the game and the lab use.</summary>
internal sealed class BenchArgs
{
    private readonly CommandLineRead _read;

    private BenchArgs(CommandLineRead read) => _read = read;

    /// <summary>Reads <paramref name="args"/>; an option the measurement does not take is named on standard error.</summary>
    public static bool TryRead(CommandLineOptions declared, IReadOnlyList<string> args, out BenchArgs read)
    {
        read = new BenchArgs(declared.Read(args));
        if (read._read.Remaining.Count == 0) return true;
        Console.Error.WriteLine($"Unknown option {read._read.Remaining[0]}");
        return false;
    }

    public bool Has(string name) => _read.Has(name);

    public string? Text(string name) => _read.Value(name);

    public void Int(string name, ref int value)
    {
        if (_read.Value(name) is { } text) value = int.Parse(text, CultureInfo.InvariantCulture);
    }

    public void Float(string name, ref float value)
    {
        if (_read.Value(name) is { } text) value = float.Parse(text, CultureInfo.InvariantCulture);
    }

    public IEnumerable<float> Floats(string name) => _read.Values(name).Select(t => float.Parse(t, CultureInfo.InvariantCulture));
}
