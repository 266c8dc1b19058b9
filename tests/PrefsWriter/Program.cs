using Ringbreak.Engine.Storage;

// A child process for the crash test: adds a delta to "COINS" over and over, and reports each value
// only after its write has been committed. The test kills it at an arbitrary moment.
if (args.Length != 3 || !int.TryParse(args[1], out var delta) || !int.TryParse(args[2], out var maxWrites))
{
    Console.Error.WriteLine("usage: Ringbreak.PrefsWriter <database> <delta> <max writes>");
    return 2;
}

using var preferences = new SqlitePreferences(args[0]);
var stdout = Console.Out;
// The bound keeps an orphaned writer from running forever if the test that started it dies.
for (var i = 0; i < maxWrites; i++)
{
    var coins = preferences.GetInt("COINS") + delta;
    preferences.SetInt("COINS", coins);
    // The suffix marks a whole line, so a line cut short by the kill is never taken for a report.
    stdout.WriteLine($"{coins} committed");
    stdout.Flush();
}
return 0;
