/*
 * Checks how ChromiumProcess picks a browser, in two ways. Candidates gets the system, an
 * environment lookup and a home folder as arguments, so one machine can check the search order of
 * all three systems. Find is run against real paths in a temporary folder.
 */
using Ringbreak.Desktop;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>Where the payment page's browser is looked for on each system, and the settings' browser path before all.</summary>
public sealed class BrowserDiscoveryTests
{
    private static readonly Dictionary<string, string> Windows = new()
    {
        ["ProgramFiles(x86)"] = @"C:\Program Files (x86)",
        ["ProgramFiles"] = @"C:\Program Files",
        ["LOCALAPPDATA"] = @"C:\Users\ann\AppData\Local",
    };

    [Theory]
    // Edge first: every current Windows has it.
    [InlineData(DataFolder.SystemKind.Windows, @"C:\Program Files (x86)\Microsoft\Edge\Application\msedge.exe", @"C:\Users\ann\AppData\Local\Google\Chrome\Application\chrome.exe")]
    [InlineData(DataFolder.SystemKind.MacOS, "/Applications/Google Chrome.app/Contents/MacOS/Google Chrome", "/Users/ann/Applications/Chromium.app/Contents/MacOS/Chromium")]
    [InlineData(DataFolder.SystemKind.Unix, "/usr/local/bin/chromium", "/usr/bin/microsoft-edge")]
    public void Each_system_is_searched_where_it_keeps_its_browsers(DataFolder.SystemKind system, string first, string alsoSearched)
    {
        // A copy, so PATH never enters the shared dictionary. The Unix row expects its first
        // candidate in the first folder listed here.
        var environment = new Dictionary<string, string>(Windows) { ["PATH"] = string.Join(Path.PathSeparator, "/usr/local/bin", "/usr/bin") };

        var candidates = ChromiumProcess.Candidates(system, name => environment.GetValueOrDefault(name), "/Users/ann").ToList();

        // Only the first place is pinned; the other path may stand anywhere in the list.
        Assert.Equal(first, candidates[0]);
        Assert.Contains(alsoSearched, candidates);
    }

    [Fact]
    public void The_settings_browser_path_wins_and_a_missing_one_is_not_replaced_by_another()
    {
        var folder = Directory.CreateTempSubdirectory("ringbreak-browser-path-").FullName;
        try
        {
            var named = Path.Combine(folder, "my-browser");
            // An empty file is enough: Find must return the path without judging its content.
            File.WriteAllText(named, "");

            Assert.Equal(named, ChromiumProcess.Find(new DeploymentSettings { BrowserPath = named }));
            // Null is expected even where a browser is installed; only on such a machine would a
            // fallback search show up here.
            Assert.Null(ChromiumProcess.Find(new DeploymentSettings { BrowserPath = Path.Combine(folder, "gone") }));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
