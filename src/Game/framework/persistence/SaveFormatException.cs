namespace Brevan.Tools;

/// <summary>
/// Stored data that cannot be read back: invalid Base64, a truncated or malformed stream, or a stream that
/// names a type the caller did not ask for. The message says what was wrong and where.
/// </summary>
public sealed class SaveFormatException : Exception
{
    public SaveFormatException(string message) : base(message) { }

    public SaveFormatException(string message, Exception inner) : base(message, inner) { }
}
