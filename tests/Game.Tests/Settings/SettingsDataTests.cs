/*
 * Checks that SettingsData keeps sound and haptics under two separate store keys and saves each
 * switch as it is pressed. The first test seeds in-memory stores and reads both states back. The
 * second works on a real file in a temporary directory and reopens that file for its checks, so
 * they see what reached the disk and not what the tested instance holds in memory.
 */
using Snippets.Settings;
using WaypointRush.Engine.Storage;

namespace WaypointRush.Game.Tests.Settings;

public sealed class SettingsDataTests
{
    public static TheoryData<int?, bool> StoredSwitches() => new()
    {
        { null, true },   // first launch: on
        { 1, true },
        { 0, false },
        { 2, false },     // anything but 1 is off
        { -1, false },
    };

    [Theory]
    [MemberData(nameof(StoredSwitches))]
    public void Each_switch_reads_its_own_key_and_is_on_only_when_missing_or_1(int? stored, bool on)
    {
        foreach (var (key, other) in new[] { (SettingsData.SoundKey, SettingsData.HapticKey), (SettingsData.HapticKey, SettingsData.SoundKey) })
        {
            var store = KeyValueStore.InMemory();
            if (stored is { } v) store.SetInt(key, v);
            // The other key is set to 0 so that reading the wrong key shows up: with nothing
            // stored under the tested key, the expected true would come out false.
            store.SetInt(other, 0);
            var data = new SettingsData(store);
            Assert.Equal(on, key == SettingsData.SoundKey ? data.SoundState : data.HapticState);
            Assert.False(key == SettingsData.SoundKey ? data.HapticState : data.SoundState);
        }
    }

    [Fact]
    public void Reading_writes_nothing_and_each_switch_writes_its_value_to_the_file_at_once()
    {
        var dir = Directory.CreateTempSubdirectory("wr-settings-");
        try
        {
            var file = Path.Combine(dir.FullName, "store.json");
            var data = new SettingsData(KeyValueStore.Open(file));
            Assert.False(File.Exists(file));

            data.SwitchHaptic();
            // The fallback 9 is neither 0 nor 1, so a key missing from the file cannot pass for a
            // written value.
            Assert.Equal((0, 1), (KeyValueStore.Open(file).GetInt(SettingsData.HapticKey, 9), data.SoundState ? 1 : 0));
            Assert.False(KeyValueStore.Open(file).HasKey(SettingsData.SoundKey));

            data.SwitchSound();
            data.SwitchHaptic();
            var reread = KeyValueStore.Open(file);
            Assert.Equal((0, 1), (reread.GetInt(SettingsData.SoundKey, 9), reread.GetInt(SettingsData.HapticKey, 9)));
            Assert.Equal((false, true), (new SettingsData(reread).SoundState, new SettingsData(reread).HapticState));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
