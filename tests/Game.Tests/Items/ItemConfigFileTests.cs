/*
 * Checks how ItemConfig.Parse turns the JSON text of one item kind into a config. The id comes
 * from the name passed in, not from the text, and the path passed in serves to start error
 * messages.
 */
using Snippets.Items;

namespace WaypointRush.Game.Tests.Items;

public sealed class ItemConfigFileTests
{
    [Fact]
    public void A_file_gives_its_name_as_the_id_and_its_fields()
    {
        // The leading note shows that comments in the text are accepted. Icon is read through its
        // Path.
        var c = ItemConfig.Parse("// a note\n{ \"icon\": \"content/Sprites/item-stone.png\", \"hasMaxValue\": true, \"maxValue\": 10 }", "Stone", "ItemsDemo/Stone.json");
        Assert.Equal(("Stone", "content/Sprites/item-stone.png", true, 10f), (c.Id, c.Icon?.Path, c.HasMaxValue, c.MaxValue));
        // An empty object is valid: without an icon the property is null, and without a cap flag
        // the kind is uncapped.
        var bare = ItemConfig.Parse("{}", "Wood", "ItemsDemo/Wood.json");
        Assert.Equal(("Wood", null, false), (bare.Id, bare.Icon, bare.HasMaxValue));
    }

    /// <summary>
    /// maxValue is needed once hasMaxValue is true, yet a wrong type is refused even without the
    /// flag. 1e39 is beyond a float's range and gets the ordinary range message.
    /// </summary>
    [Theory]
    [InlineData("{ \"hasMaxValue\": true }", "ItemsDemo/Stone.json: maxValue: missing")]
    [InlineData("{ \"hasMaxValue\": true, \"maxValue\": -1 }", "ItemsDemo/Stone.json: maxValue: a number from 0 to 1000000")]
    [InlineData("{ \"maxValue\": \"ten\" }", "ItemsDemo/Stone.json: maxValue: a number from 0 to 1000000")]
    [InlineData("{ \"hasMaxValue\": true, \"maxValue\": 1e39 }", "ItemsDemo/Stone.json: maxValue: a number from 0 to 1000000")]
    [InlineData("{ \"hasMaxValue\": 1 }", "ItemsDemo/Stone.json: hasMaxValue: true or false")]
    [InlineData("{ \"icon\": 3 }", "ItemsDemo/Stone.json: icon:")]
    [InlineData("{ \"maxValu\": 3 }", "ItemsDemo/Stone.json: maxValu: unknown field")]
    [InlineData("[1]", "ItemsDemo/Stone.json: the file must hold one object")]
    [InlineData("{ ", "ItemsDemo/Stone.json: not valid JSON")]
    public void A_broken_file_is_refused_with_the_file_and_the_field(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => ItemConfig.Parse(json, "Stone", "ItemsDemo/Stone.json"));
        // Only the start is compared, since the icon row leaves the rest of its message open.
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }
}
