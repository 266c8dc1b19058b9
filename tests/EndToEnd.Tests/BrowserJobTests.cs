using Ringbreak.Desktop;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>The Windows command line the browser is started with, split back by Windows' rules (CommandLineToArgvW's).</summary>
public sealed class BrowserJobTests
{
    [Theory]
    [InlineData("--headless=new", "--headless=new")]
    [InlineData(@"--user-data-dir=C:\Users\Zoë Ann\AppData", @"""--user-data-dir=C:\Users\Zoë Ann\AppData""")]
    // Backslashes are doubled only before a quote, the closing one included.
    [InlineData(@"C:\my folder\", @"""C:\my folder\\""")]
    [InlineData(@"say ""hi"" \""", @"""say \""hi\"" \\\""""")]
    [InlineData(@"a\\b", @"a\\b")]
    [InlineData("", @"""""")]
    public void Each_argument_reaches_the_browser_whole(string argument, string written)
    {
        Assert.Equal(@"""C:\Program Files\Edge\msedge.exe"" " + written, BrowserJob.CommandLine([@"C:\Program Files\Edge\msedge.exe", argument]));
    }
}
