/*
 * Guards the table that turns engine keys into raylib keys, which is indexed by the engine key's
 * number. One test walks the whole enum for missing or doubled entries, the other pins chosen keys
 * to their exact partners, since a swapped pair would pass the first.
 */
using Raylib_cs;
using WaypointRush.Desktop.Input;
using WaypointRush.Engine.Input;

namespace WaypointRush.Desktop.Tests.Input;

public sealed class KeyMapTests
{
    [Fact]
    public void EveryEngineKeyMapsToItsOwnRaylibKey()
    {
        var seen = new HashSet<KeyboardKey>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var mapped = RaylibInputSource.KeyMap[(int)key];
            // This comes before the duplicate check, so a key without an entry is reported as
            // missing and not as shared.
            Assert.True(mapped != KeyboardKey.Null, $"{key} has no raylib key");
            // Add returns false when the raylib key was already taken by an earlier engine key.
            Assert.True(seen.Add(mapped), $"{key} shares {mapped} with another key");
        }
    }

    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.D, KeyboardKey.D)]
    [InlineData(Key.W, KeyboardKey.W)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.F1, KeyboardKey.F1)]
    [InlineData(Key.F11, KeyboardKey.F11)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Left, KeyboardKey.Left)]
    [InlineData(Key.Up, KeyboardKey.Up)]
    [InlineData(Key.Space, KeyboardKey.Space)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.Enter, KeyboardKey.Enter)]
    public void KeysMapToTheSameKeyOnTheKeyboard(Key key, KeyboardKey expected)
    {
        Assert.Equal(expected, RaylibInputSource.KeyMap[(int)key]);
    }
}
