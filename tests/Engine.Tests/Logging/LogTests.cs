/*
 * Tests the log through its outlets: the captured entries, the two console streams and the log
 * file. LogMarkup and LogText are called directly. The other tests set a property of the static
 * Log, write a line and read back what arrived. Log and Console are shared by the whole process,
 * so the constructor fields remember the console writers and Dispose puts them back after each
 * test.
 */
using WaypointRush.Engine.Testing;

namespace WaypointRush.Engine.Tests.Logging;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, which matters here
/// because a line logged by another test would land in the same writers and entries.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test, so these run before the test body and _out and
    /// _err hold the writers from before any swap.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = Log.Capture();
    private readonly TextWriter _out = Console.Out;
    private readonly TextWriter _err = Console.Error;

    /// <summary>
    /// ConsoleEnabled is not reset here, which is why tests that turn it off turn it back on in a
    /// finally. The file path is cleared before the folder is disposed, so no later line is sent
    /// into it.
    /// </summary>
    public void Dispose()
    {
        Console.SetOut(_out);
        Console.SetError(_err);
        Log.ConsoleColour = null;
        Log.DebugEnabled = false;
        Log.FilePath = null;
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Tags match in any letter case and need not be balanced, and a colour name that is not known
    /// is still removed. Other markup such as &lt;b&gt; stays, and so does &lt;color=&gt;, which
    /// names no colour and is therefore plain text.
    /// </summary>
    [Theory]
    [InlineData("State changed to <color=orange>Game</color>", "State changed to Game")]
    [InlineData("<color=red>a</color> and <color=#33ff00>b</color>", "a and b")]
    [InlineData("<COLOR=Orange>x</COLOR>", "x")]
    [InlineData("id: <color=orange>stone</color> and <color=orange>wood</color>", "id: stone and wood")]
    [InlineData("<color=red>outer <color=blue>inner</color> outer</color>", "outer inner outer")]
    [InlineData("<color=\"green\">quoted</color>", "quoted")]
    [InlineData("unclosed <color=orange>tail", "unclosed tail")]
    [InlineData("stray </color>close", "stray close")]
    [InlineData("<color=unknownname>kept text</color>", "kept text")]
    [InlineData("a < b and <b>bold</b> and <color=>x", "a < b and <b>bold</b> and <color=>x")]
    [InlineData("", "")]
    public void ColourTagsAreStrippedAndOtherTextIsKept(string text, string plain)
    {
        Assert.Equal(plain, LogMarkup.Strip(text));
        Assert.Equal(plain, new LogEntry(LogLevel.Info, text).PlainText);
    }

    /// <summary>
    /// A named colour becomes a palette code and a hex one its three bytes, so #ff8000 gives
    /// 255;128;0. Closing an inner tag resets and then repeats the outer colour: after b the code
    /// 196 comes again for c. A tag left open is reset at the end, and an unknown name writes no
    /// colour although its closing tag still writes the reset.
    /// </summary>
    [Theory]
    [InlineData("<color=orange>Game</color>", "\u001b[38;5;208mGame\u001b[0m")]
    [InlineData("x<color=#ff8000>y</color>z", "x\u001b[38;2;255;128;0my\u001b[0mz")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "\u001b[38;5;196ma\u001b[38;5;21mb\u001b[0m\u001b[38;5;196mc\u001b[0m")]
    [InlineData("open <color=red>end", "open \u001b[38;5;196mend\u001b[0m")]
    [InlineData("<color=nocolour>plain</color>", "plain\u001b[0m")]
    public void OnATerminalColourTagsBecomeAnsiColour(string text, string ansi) =>
        Assert.Equal(ansi, LogMarkup.ToAnsi(text));

    /// <summary>
    /// Each of the three middle rows changes one input of the first row, and one such change is
    /// enough to refuse colour. The last row shows that a missing terminal name does not refuse it.
    /// </summary>
    [Theory]
    [InlineData(false, null, "xterm-256color", true)]
    [InlineData(true, null, "xterm-256color", false)]
    [InlineData(false, "1", "xterm-256color", false)]
    [InlineData(false, null, "dumb", false)]
    [InlineData(false, "", null, true)]
    public void ColourIsUsedOnlyOnARealTerminal(bool redirected, string? noColor, string? term, bool colour) =>
        Assert.Equal(colour, Log.ShouldColour(redirected, noColor, term));

    /// <summary>
    /// In colour, the level prefix has its own yellow code and reset, and the message's tags are
    /// converted separately after it.
    /// </summary>
    [Theory]
    [InlineData(false, "[Warning] take care")]
    [InlineData(true, "\u001b[33m[Warning] \u001b[0mtake \u001b[38;5;208mcare\u001b[0m")]
    public void TheConsoleShowsColourOrPlainText(bool colour, string expected)
    {
        var err = new StringWriter();
        Console.SetError(err);
        // Set outright, so the result does not depend on the terminal the tests run in.
        Log.ConsoleColour = colour;
        Log.Warning("take <color=orange>care</color>");
        Assert.Equal(expected + Environment.NewLine, err.ToString());
    }

    /// <summary>
    /// Both streams are compared whole, so a line sent to the wrong one, or to both, fails the
    /// test.
    /// </summary>
    [Fact]
    public void InformationGoesToStandardOutputAndProblemsToStandardError()
    {
        var @out = new StringWriter();
        var err = new StringWriter();
        Console.SetOut(@out);
        Console.SetError(err);
        Log.ConsoleColour = false;
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        Assert.Equal("[Info] i" + Environment.NewLine, @out.ToString());
        Assert.Equal("[Warning] w" + Environment.NewLine + "[Error] e" + Environment.NewLine, err.ToString());
    }

    /// <summary>
    /// Debug lines are dropped before they reach any outlet: no entry, no console text, and the
    /// file is not even created. Calling Write with the Debug level gives no way round the switch.
    /// </summary>
    [Fact]
    public void TheDebugEntryPointDiscardsItsMessagesUnlessSwitchedOn()
    {
        var @out = new StringWriter();
        Console.SetOut(@out);
        Log.ConsoleColour = false;
        Log.FilePath = _dir.File("debug.log");

        Log.Debug("dropped");
        Log.Write(LogLevel.Debug, "dropped too");
        Assert.Empty(_log.Entries);
        Assert.Equal("", @out.ToString());
        Assert.False(File.Exists(_dir.File("debug.log")));

        Log.DebugEnabled = true;
        Log.Debug("kept");
        Assert.Equal(new[] { new LogEntry(LogLevel.Debug, "kept") }, _log.Entries);
    }

    /// <summary>
    /// The folder "sub" does not exist beforehand, so the first line must create it along with the
    /// file.
    /// </summary>
    [Fact]
    public void TheLogFileIsOpenedAtTheFirstLineAndHoldsPlainText()
    {
        var path = Path.Combine(_dir.Path, "sub", "game.log");
        Log.FilePath = path;
        Log.ConsoleEnabled = false;
        try
        {
            Assert.False(File.Exists(path));
            Log.Info("State changed to <color=orange>Menu</color>");
            Log.Error("boom");
            // Closed before reading, so that both lines are complete on disk.
            Log.CloseFile();
        }
        finally { Log.ConsoleEnabled = true; }

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        // Only the end is compared, since each line starts with the time it was written.
        Assert.EndsWith("[Info] State changed to Menu", lines[0]);
        Assert.EndsWith("[Error] boom", lines[1]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", lines[0]);
    }

    /// <summary>
    /// A lone surrogate cannot be encoded as UTF-8, so the file gets U+FFFD in its place. A message
    /// over MaxWrittenLength is cut and the rest counted, here 5000 characters. Exactly three lines
    /// show that neither case costs the line that follows.
    /// </summary>
    [Fact]
    public void TextThatIsNotUnicodeOrIsHugeStillReachesTheFileAndTheLinesAfterIt()
    {
        var path = _dir.File("game.log");
        Log.FilePath = path;
        Log.ConsoleEnabled = false;
        try
        {
            Log.Warning("type \"Brevan.\uD800PlayerData\" refused");
            Log.Info(new string('x', Log.MaxWrittenLength + 5000));
            Log.Info("after");
            Log.CloseFile();
        }
        finally { Log.ConsoleEnabled = true; }

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[Warning] type \"Brevan.\uFFFDPlayerData\" refused", lines[0]);
        Assert.EndsWith("... (5000 more characters not written)", lines[1]);
        // The 100 leaves room for the time, the level and the note about the cut, which take about
        // 70 characters together.
        Assert.True(lines[1].Length < Log.MaxWrittenLength + 100);
        Assert.EndsWith("[Info] after", lines[2]);
        // Listeners still get the message as it was.
        Assert.Equal(Log.MaxWrittenLength + 5000, _log.Entries[1].Message.Length);
    }

    // Lone surrogates survive neither attribute arguments nor the runner's case serialisation, so these are built at run time.
    public static TheoryData<string, int, string> Quotes => new()
    {
        { "plain", 60, "\"plain\"" },
        { "a\"b\\c\nd", 60, "\"a\\\"b\\\\c\\u000Ad\"" },
        { "lone \uD800 high, lone \uDC00 low", 60, "\"lone \\uD800 high, lone \\uDC00 low\"" },
        { "pair \uD83D\uDE00 kept", 60, "\"pair \uD83D\uDE00 kept\"" },
        { "abcdef", 3, "\"abc\" (cut, 6 characters in all)" },
        { "ab\uD83D\uDE00c", 3, "\"ab\uD83D\uDE00\" (cut, 5 characters in all)" },
    };

    [Theory]
    [MemberData(nameof(Quotes), DisableDiscoveryEnumeration = true)]
    public void QuotedDiskTextIsOneLineOfValidTextAndCut(string text, int max, string expected)
    {
        Assert.Equal(expected, LogText.Quote(text, max));
    }

    [Fact]
    public void ALogFileThatCannotBeWrittenDoesNotStopTheGame()
    {
        var err = new StringWriter();
        Console.SetError(err);
        Console.SetOut(new StringWriter());
        Log.ConsoleColour = false;
        // A folder in the file's place: opening fails even for root.
        Directory.CreateDirectory(_dir.File("game.log"));
        Log.FilePath = _dir.File("game.log");

        Log.Info("first");
        Log.Info("second");

        // The entries hold just the two messages, so the complaint about the file goes to standard
        // error without becoming an entry itself.
        Assert.Equal(new[] { "first", "second" }, _log.Entries.Select(e => e.Message));
        // Said once, then the file is left alone.
        Assert.Single(err.ToString().Split(Environment.NewLine), l => l.Contains("cannot be written", StringComparison.Ordinal));
    }

    [Fact]
    public void ExceptionsAreErrorsWithTheirContext()
    {
        Log.ConsoleEnabled = false;
        try { Log.Exception(new InvalidOperationException("bad state"), "In Racer on 'Player'"); }
        finally { Log.ConsoleEnabled = true; }
        var entry = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        // The context comes first, then a colon and the exception's own text with its full type
        // name.
        Assert.StartsWith("In Racer on 'Player': System.InvalidOperationException: bad state", entry.Message);
    }
}
