using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Ringbreak.Engine.Storage;

/// <summary>
/// A write to the preferences failed and nothing of it was stored. <see cref="Reason"/> is short enough to show
/// the player; <see cref="Exception.Message"/> has the whole story for the log.
/// </summary>
public sealed class PreferencesWriteException(string reason, string message, Exception? inner) : Exception(message, inner)
{
    public string Reason { get; } = reason;

    internal static PreferencesWriteException From(SqliteException e, string databasePath) =>
        new(ReasonFor(e.SqliteErrorCode, e.SqliteExtendedErrorCode),
            $"Writing the preferences to \"{databasePath}\" failed: {e.Message}", e);

    /// <summary>What the player is told for an SQLite result code (the primary code is its low byte).</summary>
    internal static string ReasonFor(int code, int extendedCode) => (code & 0xFF) switch
    {
        raw.SQLITE_FULL => "the disk is full",
        raw.SQLITE_READONLY when extendedCode == ReadOnlyDirectory => "the data folder is read-only",
        raw.SQLITE_READONLY => "the preferences file is read-only",
        raw.SQLITE_IOERR => "the disk reported an error",
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED => "another program is using the preferences file",
        raw.SQLITE_CANTOPEN => "the preferences file cannot be opened",
        raw.SQLITE_PERM => "access to the preferences file was denied",
        raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB => "the preferences file is damaged",
        _ => "the preferences could not be saved",
    };

    // SQLITE_READONLY_DIRECTORY: the folder around the file cannot take the journal. The bindings do not name it.
    private const int ReadOnlyDirectory = raw.SQLITE_READONLY | (6 << 8);
}
