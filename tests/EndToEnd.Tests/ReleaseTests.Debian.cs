using System.IO.Compression;
using System.Xml.Linq;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>The Debian package ./release builds beside the Linux archive: Debian's own checkers, and its files unpacked into a scratch root.</summary>
public sealed partial class ReleaseTests
{
    private static readonly TimeSpan CheckerLimit = TimeSpan.FromMinutes(2);

    [Fact]
    public void The_Debian_package_passes_lintian_and_appstreamcli_and_unpacks_the_game_its_command_entry_icons_and_papers()
    {
        var deb = release.Output.TrimEnd().Split('\n').Last(line => line.EndsWith(".deb", StringComparison.Ordinal));
        Assert.Equal($"ringbreak_{release.Version}_amd64.deb", Path.GetFileName(deb));

        // lintian's errors and warnings fail the package; its infos are about how Microsoft and Raylib built their libraries.
        var (_, lintian) = Checker("lintian", "--fail-on", "none", "--display-info", deb);
        Assert.DoesNotContain(lintian.Split('\n'), line => line.StartsWith("E: ", StringComparison.Ordinal) || line.StartsWith("W: ", StringComparison.Ordinal));
        output.WriteLine(lintian);

        var root = Directory.CreateDirectory(Path.Combine(_root, "scratch-root")).FullName;
        Tool.Run("dpkg", "-x", deb, root);
        var usr = Path.Combine(root, "usr");
        Assert.Equal(["usr"], Directory.EnumerateFileSystemEntries(root).Select(path => Path.GetFileName(path)));

        var metainfo = Path.Combine(usr, "share", "metainfo", "io.ringbreak.game.metainfo.xml");
        var (validated, validation) = Checker("appstreamcli", "validate", "--no-net", metainfo);
        Assert.True(validated == 0, validation);
        var component = XDocument.Load(metainfo).Root!;
        Assert.Equal("io.ringbreak.game", component.Element("id")?.Value);
        Assert.Equal("ringbreak.desktop", component.Element("launchable")?.Value);
        Assert.Equal(release.Version, component.Element("releases")?.Element("release")?.Attribute("version")?.Value);

        // The command is a relative link, so it works in the scratch root too, and the game finds its files through it.
        var command = Path.Combine(usr, "games", "ringbreak");
        Assert.Equal("../lib/ringbreak/Ringbreak", new FileInfo(command).LinkTarget);
        Assert.Equal($"Ringbreak {release.Version}", Tool.Run(command, "--version").Trim());
        var game = Path.Combine(usr, "lib", "ringbreak");
        Assert.Equal(File.ReadAllText(Path.Combine(release.Repository, "config", "settings.json")), File.ReadAllText(Path.Combine(game, "settings.json")));

        var entry = Path.Combine(usr, "share", "applications", "ringbreak.desktop");
        Tool.Run("desktop-file-validate", entry);
        Assert.Contains("Exec=/usr/games/ringbreak", File.ReadAllLines(entry));
        foreach (var size in new[] { 48, 128, 256 })
            Assert.Equal((size, size), PngSize(Path.Combine(usr, "share", "icons", "hicolor", $"{size}x{size}", "apps", "ringbreak.png")));

        var doc = Path.Combine(usr, "share", "doc", "ringbreak");
        Assert.StartsWith("Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/", File.ReadAllText(Path.Combine(doc, "copyright")), StringComparison.Ordinal);
        Assert.StartsWith($"ringbreak ({release.Version})", Gunzip(Path.Combine(doc, "changelog.gz")), StringComparison.Ordinal);
        Assert.Contains($"Ringbreak {release.Version}", Gunzip(Path.Combine(usr, "share", "man", "man6", "ringbreak.6.gz")), StringComparison.Ordinal);

        // Every file root's and written by root alone; only the programs executable.
        foreach (var line in Tool.Run("dpkg-deb", "--contents", deb).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.Contains(" root/root ", line, StringComparison.Ordinal);
            Assert.Matches(@"^(drwxr-xr-x|-rw-r--r--|lrwxrwxrwx|-rwxr-xr-x .*/(Ringbreak|createdump)$)", line);
        }

        // apt installs what the game needs: every package ./play asks for (one of each pair), and Chromium if it can.
        var depends = Tool.Run("dpkg-deb", "--field", deb, "Depends").Trim().Split(", ");
        foreach (var package in RequiredPackages(File.ReadAllText(Path.Combine(release.Repository, "play"))))
            Assert.Contains(package.Replace("|", " | ", StringComparison.Ordinal), depends);
        Assert.Contains("chromium", Tool.Run("dpkg-deb", "--field", deb, "Recommends").Trim().Split(", "));
    }

    /// <summary>Runs one of Debian's checkers; its exit code and everything it printed.</summary>
    private static (int Code, string Output) Checker(string file, params string[] args)
    {
        using var process = Tool.Start(file, args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(CheckerLimit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within {CheckerLimit.TotalSeconds:0} s.");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string Gunzip(string path)
    {
        using var text = new StreamReader(new GZipStream(File.OpenRead(path), CompressionMode.Decompress));
        return text.ReadToEnd();
    }
}
