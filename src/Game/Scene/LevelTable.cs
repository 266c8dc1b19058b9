/*
 * Loads the embedded JSON level table on first use of Levels and keeps the array, which later
 * callers share, edits included.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ringbreak.Game.Scene;

/// <summary>The level table, kept as a data file (Data/levels.json) inside the game's assembly.</summary>
public static partial class LevelTable
{
    /// <summary>
    /// The parameter name must match the JSON's top-level key, including case.
    /// </summary>
    internal sealed record File(Level[] levels);

    [JsonSerializable(typeof(File))]
    internal sealed partial class Json : JsonSerializerContext;

    private static Level[]? _levels;

    public static Level[] Levels => _levels ??= Load();

    private static Level[] Load()
    {
        using var stream = typeof(LevelTable).Assembly.GetManifestResourceStream("Ringbreak.Game.levels.json")
            ?? throw new InvalidOperationException("The level table is missing from the game assembly.");
        // Null here means the JSON literal null; malformed or blank text throws JsonException
        // instead.
        var file = JsonSerializer.Deserialize(stream, Json.Default.File)
            ?? throw new InvalidDataException("The level table is empty.");
        return file.levels;
    }
}
