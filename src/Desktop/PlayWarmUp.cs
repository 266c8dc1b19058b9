using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Ringbreak.Engine.Services;

namespace Ringbreak.Desktop;

/// <summary>
/// Runs once on a pool thread while the menu shows: the code that play first reaches but the release's precompiled
/// image cannot hold (what the runtime makes by reflection, marshalling stubs, code whose form depends on the
/// processor) is compiled here instead of in the middle of a level. Nothing here is shown, heard, sent or stored:
/// the database is one in memory, the file read and the program started are in a folder that does not exist.
/// </summary>
internal static class PlayWarmUp
{
    private static int _started;

    /// <summary>Starts the warm-up, the first time it is asked for in the process (a second host finds it done).</summary>
    public static void Start(Log log)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        Task.Run(() =>
        {
            try
            {
                Run();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Only a cost: what was not warmed is compiled when play first reaches it.
                log.Info($"The warm-up of play's code stopped early: {e.Message}");
            }
        });
    }

    private static void Run()
    {
        // The default comparers of value types are made by reflection on first use (the physics' contact keys are
        // longs), so the image has no code for their constructors.
        _ = EqualityComparer<long>.Default;
        _ = EqualityComparer<float>.Default;
        // The image's code for these is dropped on a processor with fused multiply-add or wider vectors.
        _ = double.MultiplyAddEstimate(2.0, 3.0, 1.0);
        _ = Convert.ToBase64String(new byte[48]);
        // The first request body makes the HTTP stack's event source; setting up an event source past the first few
        // runs a reflection stub the JIT compiles then.
        new ByteArrayContent([]).Dispose();
        // Custom date formats: order ids and queries of the coin shop.
        _ = DateTime.UnixEpoch.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        // The first exception thrown compiles the runtime's exception dispatch; a file that is not there (the coin
        // shop's pinned certificate before the sandbox made it) also compiles the error's own path.
        var absent = Path.Combine(Path.GetTempPath(), Path.GetRandomFileName(), "absent");
        try
        {
            _ = File.ReadAllText(absent);
        }
        catch (IOException)
        {
        }
        // Starting a program that is not there starts nothing, but passes the checks a start makes first (the url
        // opener's first link would compile them). A filter, as the opener has: a typed catch of this exception
        // aborts the trimmed release.
        try
        {
            Process.Start(new ProcessStartInfo(absent) { UseShellExecute = false })?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
        }
        // The store's marshalling stubs for binding and reading numbers, texts and nulls, met first when play writes
        // or reads a number the menu did not.
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT $number + 1, $text, $none IS NULL";
        query.Parameters.AddWithValue("$number", 1L);
        query.Parameters.AddWithValue("$text", "a");
        query.Parameters.AddWithValue("$none", DBNull.Value);
        using (var row = query.ExecuteReader())
            if (row.Read()) _ = (row.GetInt64(0), row.GetString(1), row.IsDBNull(2), row.GetValue(2));
        _ = query.ExecuteScalar();
    }
}
