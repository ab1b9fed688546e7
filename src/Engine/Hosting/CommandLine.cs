using System.CommandLine;
using System.CommandLine.Help;

namespace WaypointRush.Engine;

/// <summary>
/// A group of command-line options (the engine's, the window's, the autoplay's, a tool's), read with the one
/// command-line library the game, the lab and the benchmarks share: <c>--name value</c> and <c>--name=value</c> both
/// work, and the help lists every option from its declaration here. Values are read as text and checked by their
/// owner, which keeps each option's own error message. Adding an option is one <see cref="Flag"/> or
/// <see cref="Value"/> line and the code that reads it.
/// </summary>
public sealed class CommandLineOptions
{
    private readonly List<Declared> _declared = new();

    private sealed record Declared(string Name, string? ValueName, string Help, string[] Aliases);

    /// <summary>The option names, in declaration order.</summary>
    public IEnumerable<string> Names => _declared.Select(d => d.Name);

    /// <summary>An option without a value.</summary>
    public CommandLineOptions Flag(string name, string help, params string[] aliases)
    {
        Add(new Declared(name, null, help, aliases));
        return this;
    }

    /// <summary>An option with one value; <paramref name="valueName"/> names it in the help (N, DIR, PATH).</summary>
    public CommandLineOptions Value(string name, string valueName, string help, params string[] aliases)
    {
        Add(new Declared(name, valueName, help, aliases));
        return this;
    }

    // A name declared twice would only fail at the first parse, deep inside the library: say so where it is declared.
    private void Add(Declared option)
    {
        foreach (var name in option.Aliases.Prepend(option.Name))
            if (_declared.Any(d => d.Name == name || d.Aliases.Contains(name)))
                throw new ArgumentException($"The option {name} is declared twice.", nameof(option));
        _declared.Add(option);
    }

    // Fresh option objects for every parse: the library links an option to the command it is added to.
    private IEnumerable<Option> Build() => _declared.Select(d => d.ValueName is null
        ? (Option)new Option<bool>(d.Name, d.Aliases) { Description = d.Help, Arity = ArgumentArity.Zero }
        : new Option<string>(d.Name, d.Aliases) { Description = d.Help, HelpName = d.ValueName, Arity = ArgumentArity.ZeroOrOne });

    /// <summary>
    /// Reads this group's options out of <paramref name="args"/>; the others are left in
    /// <see cref="CommandLineRead.Remaining"/>, in order, and so is everything from a <c>--</c> on.
    /// </summary>
    public CommandLineRead Read(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var list = args.ToList();
        int stop = list.IndexOf("--");
        var passed = stop < 0 ? [] : list.GetRange(stop, list.Count - stop);
        if (stop >= 0) list.RemoveRange(stop, list.Count - stop);
        // A bare command: no help or version option of its own to take those words from the program.
        var command = new Command("options") { TreatUnmatchedTokensAsErrors = false };
        var options = Build().ToList();
        foreach (var o in options) command.Options.Add(o);
        return new CommandLineRead(command.Parse(list), options, passed);
    }

    /// <summary>The help text of <paramref name="program"/>, whose command line is made of <paramref name="groups"/>.</summary>
    public static string Help(string program, string description, params CommandLineOptions[] groups)
    {
        ArgumentNullException.ThrowIfNull(groups);
        // No version option: the game and its tools are built from the tree they are run from.
        var command = new Command(program, description) { new HelpOption() };
        foreach (var group in groups)
            foreach (var o in group.Build())
                command.Options.Add(o);
        using var text = new StringWriter();
        command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = text });
        return text.ToString().TrimEnd();
    }
}

/// <summary>One group's options as read from a command line.</summary>
public sealed class CommandLineRead
{
    private readonly ParseResult _result;
    private readonly Dictionary<string, Option> _options;

    internal CommandLineRead(ParseResult result, IEnumerable<Option> options, IReadOnlyList<string> passed)
    {
        _result = result;
        _options = options.ToDictionary(o => o.Name, StringComparer.Ordinal);
        Remaining = [.. result.UnmatchedTokens, .. passed];
    }

    /// <summary>The arguments that are not this group's, in their order.</summary>
    public IReadOnlyList<string> Remaining { get; }

    /// <summary>Whether the option (declared in the group under <paramref name="name"/>) was given.</summary>
    public bool Has(string name) => Given(name) is not null;

    // An option that is not given may still have a result the library made for its default: not counted.
    private System.CommandLine.Parsing.OptionResult? Given(string name) => _result.GetResult(_options[name]) is { Implicit: false } given ? given : null;

    /// <summary>The name or alias the option was given under (for a message that names what was typed).</summary>
    public string GivenAs(string name) => Given(name)?.IdentifierToken?.Value ?? name;

    /// <summary>Every value the option was given, in order (an option that may be repeated).</summary>
    public IReadOnlyList<string> Values(string name) => Given(name) is { } given ? given.Tokens.Select(t => t.Value).ToList() : [];

    /// <summary>
    /// The option's value: null when the option is not given; empty when it is given without one (or the next
    /// argument is another option, which is not taken for a value).
    /// </summary>
    public string? Value(string name)
    {
        if (Given(name) is not { } given) return null;
        // Given twice, the last one holds.
        var value = given.Tokens.Count > 0 ? given.Tokens[^1].Value : null;
        return value is null || value.StartsWith("--", StringComparison.Ordinal) ? "" : value;
    }
}
