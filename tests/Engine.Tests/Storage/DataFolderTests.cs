using Ringbreak.Engine.Storage;

namespace Ringbreak.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    [Theory]
    [InlineData("/srv/host-choice", "/xdg", "/home/ann", "/srv/host-choice")]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/Ringbreak")]
    [InlineData("", "/xdg", "/home/ann", "/xdg/Ringbreak")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/Ringbreak")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/Ringbreak")]
    [InlineData(null, "relative/data", "/home/ann", "/home/ann/.local/share/Ringbreak")]
    public void TheFolderFollowsTheHostThenXdgThenHome(string? host, string? xdg, string home, string expected)
    {
        Assert.Equal(expected, DataFolder.Locate(host, xdg, home));
    }

    [Fact]
    public void WithoutAnyHomeTheHostMustNameAFolder()
    {
        Assert.Throws<InvalidOperationException>(() => DataFolder.Locate(null, null, ""));
    }

    [Fact]
    public void AMissingFolderIsCreatedAndTheStoreOpensInIt()
    {
        using var temp = new TempFolder();
        var folder = temp.File("nested/data");

        using var store = SqlitePreferences.OpenInDataFolder(folder);
        store.SetInt("COINS", 3);

        Assert.Equal(Path.Combine(folder, SqlitePreferences.FileName), store.DatabasePath);
        Assert.True(File.Exists(store.DatabasePath));
    }
}
