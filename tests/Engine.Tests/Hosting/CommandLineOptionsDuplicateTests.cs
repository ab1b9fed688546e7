/*
 * Declares --track with the alias -t, then expects an ArgumentException when a later flag reuses
 * either one, as name or alias, already at the declaration and before any parsing.
 */
namespace WaypointRush.Engine.Tests.Hosting;

public sealed class CommandLineOptionsDuplicateTests
{
    [Theory]
    [InlineData("--track", new string[0])]
    [InlineData("--other", new[] { "-t" })]
    [InlineData("-t", new string[0])]
    public void A_name_or_alias_declared_twice_is_refused_where_it_is_declared(string name, string[] aliases)
    {
        var options = new CommandLineOptions().Value("--track", "N", "the track", "-t");
        var error = Assert.Throws<ArgumentException>(() => options.Flag(name, "again", aliases));
        Assert.Contains("declared twice", error.Message);
    }
}
