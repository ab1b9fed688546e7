/*
 * Times the game's start and one store save over a table of cases, each pairing a content folder
 * with a store file, and prints a line of medians and extremes per case. Run first makes a padded
 * copy of the shipped content, then for each pass writes the case's store into an emptied data
 * folder before starting the clock. WriteStore builds the store text by hand, close to a requested
 * size, with a filler that stresses a different part of the reader. The work folder is deleted
 * when Run ends, also when a case throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Storage;

namespace WaypointRush.Benchmarks;

/// <summary>
/// "store-startup": the game's start (the store opened from its file, the content read, the scene loaded and its first
/// frame run) with the largest store and content files the game accepts, against the shipped ones, and with a store
/// past the limit (set aside unread). <c>store-startup [--runs R] [--work DIR]</c>.
/// </summary>
public static class StoreStartupMeasure
{
    public static readonly CommandLineOptions Options = new CommandLineOptions()
        .Value("--runs", "N", "timed runs per case after one warm-up run (default 5)")
        .Value("--work", "DIR", "where the padded content and the stores are written (default a temporary folder)");

    public static int Run(string[] args)
    {
        int runs = 5;
        // The process id in the default name keeps two runs at the same time out of each other's
        // folder.
        string work = Path.Combine(Path.GetTempPath(), "wr-startup-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (!BenchArgs.TryRead(Options, args, out var given)) return 2;
        given.Int("--runs", ref runs);
        if (given.Text("--work") is { } folder) work = folder;
        Log.ConsoleEnabled = false;
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        Directory.CreateDirectory(work);
        try
        {
            var largest = Path.Combine(work, "content-largest");
            CopyFolder(shipped, largest);
            // Every file padded with white space to just under its limit: the reader still reads every byte.
            foreach (var file in new[] { "Scenes/Game.json", "Screens/Canvas.json", "Config/GameConfig.json", "Characters/Racer.json", "Scenes/ItemsDemo.json", "ItemsDemo/Stone.json" })
                Pad(Path.Combine(largest, file), ContentFiles.MaxFileBytes - 16);
            // Level files are checked against the level loader's own limit, so they are padded
            // apart from the other content.
            foreach (var level in Directory.GetFiles(Path.Combine(largest, "Levels"), "*.json"))
                Pad(level, Levels.LevelLoader.MaxFileBytes - 16);

            // The Store function writes a file into the given data folder and returns its path, or
            // returns null when the case starts without one.
            var cases = new (string Name, string Content, Func<string, string?> Store)[]
            {
                ("shipped content, no store", shipped, _ => null),
                ("shipped content, a store just under 4 MB (one long value)", shipped, dir => WriteStore(dir, KeyValueStore.MaxFileBytes - 4096, manyKeys: false)),
                ("shipped content, a store just under 4 MB (40000 keys)", shipped, dir => WriteStore(dir, KeyValueStore.MaxFileBytes - 4096, manyKeys: true)),
                ("shipped content, a store of 100 MB (set aside unread)", shipped, dir => WriteStore(dir, 100L * 1024 * 1024, manyKeys: false)),
                ("shipped content, a store just under 4 MB of values of the wrong kind", shipped, dir => WriteStore(dir, KeyValueStore.MaxFileBytes - 4096, Filler.BadValues)),
                ("shipped content, a store just under 4 MB of one key repeated", shipped, dir => WriteStore(dir, KeyValueStore.MaxFileBytes - 4096, Filler.OneKeyRepeated)),
                ("every content file at its limit, a store just under 4 MB", largest, dir => WriteStore(dir, KeyValueStore.MaxFileBytes - 4096, manyKeys: true)),
            };
            foreach (var (name, content, store) in cases)
            {
                var times = new List<double>();
                var saves = new List<double>();
                // The upper bound is inclusive because pass 0 is the warm-up: five runs make six
                // passes.
                for (int run = 0; run <= runs; run++)
                {
                    var dir = Path.Combine(work, "data-" + run.ToString(CultureInfo.InvariantCulture));
                    // Folder names repeat from case to case, so without this a case would find the
                    // store that the case before it saved.
                    if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
                    Directory.CreateDirectory(dir);
                    // For the case with no store this is the path of a file that does not exist
                    // yet; the save further down creates it.
                    var file = store(dir) ?? Path.Combine(dir, KeyValueStore.DefaultFileName);
                    // Started only now, so that generating the store file is not counted as start
                    // time.
                    var watch = Stopwatch.StartNew();
                    using var world = new World { Store = KeyValueStore.Open(file) };
                    var registry = new ResourceRegistry();
                    registry.AddFolder("", content);
                    GameScene.Register(world, content, null, registry);
                    world.LoadScene(GameScene.BuildIndex);
                    world.RunFrame(1f / 60f);
                    double startMs = watch.Elapsed.TotalMilliseconds;
                    // What a quit signal's save costs with this store.
                    world.Store.SetInt("measure", run);
                    // Restarting from zero leaves the start and the SetInt call out of the save
                    // time.
                    watch.Restart();
                    world.Store.Save();
                    double saveMs = watch.Elapsed.TotalMilliseconds;
                    // The first run warms the code up and is not counted.
                    if (run > 0)
                    {
                        times.Add(startMs);
                        saves.Add(saveMs);
                    }
                }
                // The report reads the least, median and most by position, so both lists must be
                // sorted. Five runs give index 2 as the median; an even count gives the upper of
                // the two middle values.
                times.Sort();
                saves.Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name}: start median {times[times.Count / 2]:0} ms (least {times[0]:0}, most {times[^1]:0}), save median {saves[saves.Count / 2]:0.0} ms, over {runs} runs"));
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
        return 0;
    }

    /// <summary>A store file with a player record and filler up to <paramref name="bytes"/>.</summary>
    private static string WriteStore(string dir, long bytes, bool manyKeys) => WriteStore(dir, bytes, manyKeys ? Filler.ManyKeys : Filler.OneValue);

    private enum Filler { OneValue, ManyKeys, OneKeyRepeated, BadValues }

    /// <summary>
    /// Builds the JSON by hand because the fillers include text a serializer would not produce,
    /// such as repeated keys. The writer is disposed on return, so the file is complete before the
    /// caller opens it.
    /// </summary>
    private static string WriteStore(string dir, long bytes, Filler filler)
    {
        var path = Path.Combine(dir, KeyValueStore.DefaultFileName);
        var record = Convert.ToBase64String(Brevan.Tools.RecordSerializer.Serialize(new PlayerData { Level = 2, LevelPlayer = 3, XP = 40, IsFirstOpenGame = true }));
        // No byte order mark is written, and the filler and the Base64 record are plain ASCII, so
        // one character counted is one byte in the file.
        using var w = new StreamWriter(path, false, new UTF8Encoding(false));
        w.Write($"{{\"format\":1,\"ints\":{{}},\"strings\":{{\"{PlayerDataInstaller.saveKey}\":\"{record}\"");
        // An estimate of what is written so far, not an exact count; the margins subtracted below
        // absorb the difference.
        long written = 60 + record.Length;
        if (filler is Filler.ManyKeys or Filler.BadValues)
        {
            // An entry of ManyKeys is 99 characters long and one of BadValues 20, so the same size
            // holds about five times as many bad values. The loop stops within 200 of the target,
            // which leaves room for the last entry and the closing braces.
            for (int k = 0; written < bytes - 200; k++)
            {
                // Damaged values: a number where a text belongs, each set aside under its own ".corrupt" key.
                var entry = filler == Filler.ManyKeys ? $",\"filler.{k:D6}\":\"{new string('x', 80)}\"" : $",\"filler.{k:D6}\":1.5";
                w.Write(entry);
                written += entry.Length;
            }
        }
        else if (filler == Filler.OneKeyRepeated)
        {
            // One key given again and again: every repeat is set aside under the next free ".corrupt.N".
            for (; written < bytes - 200; written += 8) w.Write(",\"a\":\"b\"");
        }
        else
        {
            w.Write(",\"filler\":\"");
            // The 20 held back cover the 14 characters of the key, quotes and closing braces
            // around the value. Max keeps the length from going negative when the target is
            // smaller than the record.
            w.Write(new string('x', (int)Math.Max(0, bytes - written - 20)));
            w.Write('"');
        }
        // Closes the "strings" object and then the root, both left open by the first write.
        w.Write("}}");
        return path;
    }

    /// <summary>
    /// Appends spaces until the file is the given size; a file already that long is left as it is.
    /// White space after the last brace keeps the JSON valid.
    /// </summary>
    private static void Pad(string file, long bytes)
    {
        using var fs = new FileStream(file, FileMode.Append);
        // Written in blocks of 1 MiB, the last one cut to fit: a file 2.5 MiB short takes two full
        // writes and a half one.
        var spaces = new byte[1 << 20];
        Array.Fill(spaces, (byte)' ');
        while (fs.Length < bytes) fs.Write(spaces, 0, (int)Math.Min(spaces.Length, bytes - fs.Length));
    }

    private static void CopyFolder(string from, string to)
    {
        // The folders are made first because File.Copy does not create them.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
