using Ringbreak.Engine.Storage;
using Ringbreak.PrefsWriter;

// A child process for the storage tests, which kill it, race it against another one, or make it hold the data folder.
//   burst <database> <max writes>   write after write, each announced by "begin n" and reported by "done n" once committed
//   add <database> <key> <count>    says "ready", waits for a line on its input, adds 1 to the key count times, says "done"
//   hold-lock <folder>              says "locked" (and holds it until its input closes) or "refused"
var stdout = Console.Out;
void Say(string line)
{
    stdout.WriteLine(line);
    // Flushed line by line: the test must see "begin" before the write starts and "done" as soon as it is committed.
    stdout.Flush();
}

switch (args)
{
    case ["burst", var database, var maxText] when int.TryParse(maxText, out var maxWrites):
    {
        using var preferences = new SqlitePreferences(database);
        // Each run goes on from what the last one left, so a test can check there are no gaps.
        var first = preferences.GetInt(Burst.CountKey) + 1;
        // The bound keeps an orphaned writer from running forever if the test that started it dies.
        for (var n = first; n < first + maxWrites; n++)
        {
            Say($"begin {n}");
            preferences.Apply(Burst.Write(n));
            Say($"done {n}");
        }
        return 0;
    }
    case ["add", var database, var key, var countText] when int.TryParse(countText, out var count):
    {
        using var preferences = new SqlitePreferences(database);
        Say("ready");
        Console.In.ReadLine();
        for (var i = 0; i < count; i++) preferences.AddInt(key, 1);
        Say("done");
        return 0;
    }
    case ["hold-lock", var folder]:
    {
        using var held = DataFolderLock.TryAcquire(folder);
        Say(held is null ? "refused" : "locked");
        if (held is not null) Console.In.ReadToEnd();
        return 0;
    }
    default:
        Console.Error.WriteLine("usage: Ringbreak.PrefsWriter burst <database> <max writes> | add <database> <key> <count> | hold-lock <folder>");
        return 2;
}
