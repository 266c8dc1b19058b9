/*
 * Pins down where the data folder lies and that it is created on demand. DataFolder.Locate takes
 * the host's choice, the system kind, the XDG value, the home folder and the local application
 * data folder as arguments, so one run covers three systems without changing environment
 * variables. The last test opens a store in a real temporary folder.
 */
using Ringbreak.Engine.Storage;

namespace Ringbreak.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    [Theory]
    [InlineData("/srv/host-choice", DataFolder.SystemKind.Unix, "/xdg", "/home/ann", "/srv/host-choice")]
    [InlineData(null, DataFolder.SystemKind.Unix, "/xdg", "/home/ann", "/xdg/Ringbreak")]
    [InlineData("", DataFolder.SystemKind.Unix, "/xdg", "/home/ann", "/xdg/Ringbreak")]
    [InlineData(null, DataFolder.SystemKind.Unix, null, "/home/ann", "/home/ann/.local/share/Ringbreak")]
    [InlineData(null, DataFolder.SystemKind.Unix, "", "/home/ann", "/home/ann/.local/share/Ringbreak")]
    [InlineData(null, DataFolder.SystemKind.Unix, "relative/data", "/home/ann", "/home/ann/.local/share/Ringbreak")]
    // XDG is a Unix desktop's habit: macOS and Windows keep to their own places even where it is set.
    [InlineData(null, DataFolder.SystemKind.MacOS, "/xdg", "/Users/ann", "/Users/ann/Library/Application Support/Ringbreak")]
    [InlineData(null, DataFolder.SystemKind.Windows, "/xdg", "/home/ann", "/appdata/local/Ringbreak")]
    [InlineData("/srv/host-choice", DataFolder.SystemKind.Windows, null, null, "/srv/host-choice")]
    public void TheFolderFollowsTheHostThenTheSystemsOwnPlace(string? host, DataFolder.SystemKind system, string? xdg, string? home, string expected)
    {
        // A host choice wins outright. Otherwise a relative XDG value is passed over like a null
        // or empty one, so "relative/data" with home "/home/ann" gives
        // "/home/ann/.local/share/Ringbreak".
        Assert.Equal(expected, DataFolder.Locate(host, system, xdg, home, "/appdata/local"));
    }

    [Theory]
    [InlineData(DataFolder.SystemKind.Unix)]
    [InlineData(DataFolder.SystemKind.MacOS)]
    [InlineData(DataFolder.SystemKind.Windows)]
    public void WithoutTheSystemsPlaceTheHostMustNameAFolder(DataFolder.SystemKind system)
    {
        // Empty strings count as absent, so no system has a base folder left to build on.
        Assert.Throws<InvalidOperationException>(() => DataFolder.Locate(null, system, null, "", ""));
    }

    [Fact]
    public void AMissingFolderIsCreatedAndTheStoreOpensInIt()
    {
        using var temp = new TempFolder();
        // Neither "nested" nor "data" exists yet, so both levels have to be created.
        var folder = temp.File("nested/data");

        using var store = SqlitePreferences.OpenInDataFolder(folder);
        store.SetInt("COINS", 3);

        Assert.Equal(Path.Combine(folder, SqlitePreferences.FileName), store.DatabasePath);
        Assert.True(File.Exists(store.DatabasePath));
    }
}
