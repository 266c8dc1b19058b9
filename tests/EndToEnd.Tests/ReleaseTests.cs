using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Xunit.Abstractions;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>
/// The archives a player downloads: built once by ./release, unpacked into a temporary folder and run from there
/// with no .NET on the PATH, as on a machine that never had the SDK (the Windows build under Wine).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class ReleaseTests(ReleaseTests.Release release, ITestOutputHelper output) : IClassFixture<ReleaseTests.Release>, IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ringbreak-release-run-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_unpacked_game_starts_to_its_main_menu_without_dotnet_shows_its_version_there_and_logs_it_first()
    {
        var data = Path.Combine(_root, "data");
        var shot = Path.Combine(_root, "menu.png");

        // Long enough for the menu's pop-in to finish at the game's 60 frames a second.
        var (code, output) = release.Run(_root, "--data-dir", data, "--seed", "1", "--frames", "150", "--screenshot", shot);

        Assert.True(code == 0, $"exit code {code}: {output}");
        var text = Ocr(shot);
        Assert.True(text.Contains("PLAY", StringComparison.Ordinal) || text.Contains("RINGBREAK", StringComparison.Ordinal),
            $"No main menu on {shot}; read: {text}");
        var corner = Path.Combine(_root, "corner.png");
        Tool.Run("convert", shot, "-gravity", "SouthEast", "-crop", "30%x5%+0+0", "+repage", "-resize", "400%", "-colorspace", "Gray", "-negate", corner);
        Assert.Contains($"v{release.Version}", Tool.Run("tesseract", corner, "-", "--psm", "7"), StringComparison.Ordinal);
        var firstLine = File.ReadLines(Path.Combine(data, "ringbreak.log")).First();
        Assert.Contains($"Ringbreak {release.Version}", firstLine, StringComparison.Ordinal);
    }

    [Fact]
    public void The_unpacked_game_prints_the_version_of_Directory_Build_props()
    {
        var (code, output) = release.Run(_root, "--version");

        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.Equal($"Ringbreak {release.Version}", output.Trim());
        Assert.EndsWith($"Ringbreak-{release.Version}-linux-x64.tar.gz", release.Archive, StringComparison.Ordinal);
    }

    [Fact]
    public void The_archive_holds_the_native_libraries_the_sandbox_settings_the_icons_and_a_desktop_entry()
    {
        var game = Path.Combine(release.Folder, "game");
        foreach (var library in new[] { "libraylib.so", "libe_sqlite3.so", "libcoreclr.so", "libhostfxr.so" })
            Assert.True(File.Exists(Path.Combine(game, library)), $"{library} is missing from the archive");
        // Self-contained: the runtime is named as included, not looked for on the machine.
        Assert.Contains("includedFrameworks", File.ReadAllText(Path.Combine(game, "Ringbreak.runtimeconfig.json")), StringComparison.Ordinal);
        Assert.Equal(File.ReadAllText(Path.Combine(release.Repository, "config", "settings.json")), File.ReadAllText(Path.Combine(game, "settings.json")));

        foreach (var size in new[] { 48, 128, 256 })
            Assert.Equal((size, size), PngSize(Path.Combine(release.Folder, "icons", $"ringbreak-{size}.png")));

        var entry = File.ReadAllLines(Path.Combine(release.Folder, "ringbreak.desktop"));
        foreach (var line in new[] { "[Desktop Entry]", "Type=Application", "Name=Ringbreak", "Icon=ringbreak", "Categories=Game;ArcadeGame;" })
            Assert.Contains(line, entry);
        Assert.Contains(entry, line => line.StartsWith("Comment=", StringComparison.Ordinal));
        Assert.Contains(entry, line => line.StartsWith("Exec=", StringComparison.Ordinal));

        // The players' README names every package ./play asks for (one of each pair of alternatives will do).
        var readme = File.ReadAllText(Path.Combine(release.Folder, "README.md"));
        foreach (var package in RequiredPackages(File.ReadAllText(Path.Combine(release.Repository, "play"))))
            Assert.True(package.Split('|').Any(readme.Contains), $"The players' README does not name {package}");
        Assert.Contains("chromium", readme, StringComparison.Ordinal);
    }

    [Fact]
    public void Install_puts_the_game_under_local_and_uninstall_takes_exactly_that_away_keeping_the_players_data()
    {
        // A home whose name holds every character a desktop entry or a shell treats specially.
        var home = Directory.CreateDirectory(Path.Combine(_root, "home of a&b|c\"d$e%f`g\\h'i")).FullName;
        // Things of the player's that must come through: coins bought with money, and another program's menu entry.
        var coins = Path.Combine(home, ".local", "share", "Ringbreak", "preferences.db");
        Directory.CreateDirectory(Path.GetDirectoryName(coins)!);
        File.WriteAllText(coins, "coins");
        var other = Path.Combine(home, ".local", "share", "applications", "other.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(other)!);
        File.WriteAllText(other, "[Desktop Entry]");
        var before = Tree(home);
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };

        var (code, output) = release.Shell(Path.Combine(release.Folder, "install.sh"), env);
        Assert.True(code == 0, $"install.sh exit code {code}: {output}");

        var share = Path.Combine(home, ".local", "share");
        var launcher = Path.Combine(home, ".local", "bin", "ringbreak");
        Assert.True(File.Exists(Path.Combine(share, "ringbreak-game", "Ringbreak")), output);
        var entry = Path.Combine(share, "applications", "ringbreak.desktop");
        var exec = Assert.Single(File.ReadAllLines(entry), line => line.StartsWith("Exec=", StringComparison.Ordinal));
        Assert.Equal([launcher], ExecArguments(exec["Exec=".Length..]));
        Tool.Run("desktop-file-validate", entry);
        foreach (var size in new[] { 48, 128, 256 })
            Assert.Equal((size, size), PngSize(Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", "ringbreak.png")));
        var (launched, version) = release.Shell(launcher, env, "--version");
        Assert.True(launched == 0, $"the launcher's exit code {launched}: {version}");
        Assert.Equal($"Ringbreak {release.Version}", version.Trim());
        Assert.Equal("coins", File.ReadAllText(coins));

        // Installing again replaces the first install instead of refusing or doubling it.
        (code, output) = release.Shell(Path.Combine(release.Folder, "install.sh"), env);
        Assert.True(code == 0, $"the second install.sh exit code {code}: {output}");

        (code, output) = release.Shell(Path.Combine(share, "ringbreak-game", "uninstall.sh"), env);
        Assert.True(code == 0, $"uninstall.sh exit code {code}: {output}");
        Assert.Equal(before, Tree(home));
        Assert.Equal("coins", File.ReadAllText(coins));
    }

    /// <summary>
    /// The arguments a desktop entry's Exec value stands for, read as the desktop entry format reads them: first the
    /// value's own escapes (\\, \s, \n, \t, \r), then the quoting (inside double quotes a backslash takes the next
    /// character as it is), then %% as a literal %. Any other field code fails the test.
    /// </summary>
    private static List<string> ExecArguments(string value)
    {
        var text = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\') { text.Append(value[i]); continue; }
            text.Append(value[++i] switch { '\\' => '\\', 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', var other => throw new FormatException($"\\{other} in {value}") });
        }
        var arguments = new List<string>();
        var argument = new StringBuilder();
        var quoted = false;
        var unescaped = text.ToString();
        for (var i = 0; i < unescaped.Length; i++)
        {
            var c = unescaped[i];
            if (quoted && c == '\\') argument.Append(unescaped[++i] is '"' or '`' or '$' or '\\' ? unescaped[i] : throw new FormatException($"\\{unescaped[i]} in quotes in {value}"));
            else if (c == '"') quoted = !quoted;
            else if (c == ' ' && !quoted) { arguments.Add(argument.ToString()); argument.Clear(); }
            else if (c == '%') argument.Append(unescaped[++i] == '%' ? '%' : throw new FormatException($"A field code in {value}"));
            else argument.Append(c);
        }
        Assert.False(quoted, $"An unclosed quote in {value}");
        arguments.Add(argument.ToString());
        return arguments;
    }

    /// <summary>Every file and folder under <paramref name="folder"/>, relative and sorted.</summary>
    private static string[] Tree(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(folder, path)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>The entries of the "required=( ... )" list of ./play, such as "libasound2|libasound2t64".</summary>
    private static IEnumerable<string> RequiredPackages(string play) =>
        RequiredList().Match(play) is { Success: true } list
            ? list.Groups[1].Value.Split((char[])[' ', '\n', '"'], StringSplitOptions.RemoveEmptyEntries)
            : throw new InvalidOperationException("./play has no required=( ... ) list any more.");

    [GeneratedRegex(@"^required=\(([^)]*)\)", RegexOptions.Multiline)]
    private static partial Regex RequiredList();

    /// <summary>Width and height from a PNG's header chunk.</summary>
    private static (int, int) PngSize(string path) => PngSize(File.ReadAllBytes(path));

    private static (int, int) PngSize(byte[] png)
    {
        var head = png.AsSpan(0, 24);
        Assert.True(head[1..4].SequenceEqual("PNG"u8), "Not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    /// <summary>What tesseract reads in a whole screenshot, enlarged and turned dark on light, its lines joined by spaces.</summary>
    private static string Ocr(string png)
    {
        var readable = Path.ChangeExtension(png, ".ocr.png");
        Tool.Run("convert", png, "-resize", "200%", "-colorspace", "Gray", "-negate", readable);
        return string.Join(' ', Tool.Run("tesseract", readable, "-", "--psm", "4").Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>./release run once for the class into a temporary folder, and its archive unpacked beside it.</summary>
    public sealed class Release : IDisposable
    {
        private static readonly TimeSpan ReleaseLimit = TimeSpan.FromMinutes(10);
        private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);
        private readonly string _root = Directory.CreateTempSubdirectory("ringbreak-release-").FullName;
        // A PATH that leads to no dotnet: an empty folder of our own.
        private readonly string _emptyPath;

        public Release()
        {
            _emptyPath = Directory.CreateDirectory(Path.Combine(_root, "empty-path")).FullName;
            try
            {
                Repository = FindRepository();
                Version = XDocument.Load(Path.Combine(Repository, "Directory.Build.props")).Descendants("Version").Single().Value.Trim();
                var (code, output) = Execute(Path.Combine(Repository, "release"), [Path.Combine(_root, "out")], null, ReleaseLimit);
                if (code != 0) throw new InvalidOperationException($"./release exited with {code}: {output}");
                Output = output;
                // The closing lines name the archives, the Linux one first.
                string Named(string ending) => output.TrimEnd().Split('\n').Last(line => line.EndsWith(ending, StringComparison.Ordinal));
                Archive = Named("-linux-x64.tar.gz");
                WindowsArchive = Named("-win-x64.zip");
                MacArchive = Named("-macos.zip");
                var unpacked = Directory.CreateDirectory(Path.Combine(_root, "unpacked")).FullName;
                Tool.Run("tar", "-C", unpacked, "-xzf", Archive);
                // unzip, as a player's tools do, keeping the executable bits a Mac needs.
                foreach (var zip in new[] { WindowsArchive, MacArchive }) Tool.Run("unzip", "-q", zip, "-d", unpacked);
                Folder = Path.Combine(unpacked, $"Ringbreak-{Version}-linux-x64");
                WindowsFolder = Path.Combine(unpacked, $"Ringbreak-{Version}-win-x64");
                MacFolder = Path.Combine(unpacked, $"Ringbreak-{Version}-macos");
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public string Repository { get; }
        /// <summary>The version Directory.Build.props names, read from it as a player's bug report would quote it.</summary>
        public string Version { get; }
        /// <summary>What ./release printed.</summary>
        public string Output { get; }
        public string Archive { get; }
        /// <summary>The archive's one top folder, unpacked.</summary>
        public string Folder { get; }
        public string WindowsArchive { get; }
        public string WindowsFolder { get; }
        public string MacArchive { get; }
        public string MacFolder { get; }

        /// <summary>Runs the unpacked game with no dotnet to be found; its exit code and output.</summary>
        public (int Code, string Output) Run(string home, params string[] args) =>
            Execute(Path.Combine(Folder, "game", "Ringbreak"), args, new Dictionary<string, string?> { ["HOME"] = home }, RunLimit);

        /// <summary>Runs one of the archive's scripts (or what they installed) with no dotnet to be found.</summary>
        public (int Code, string Output) Shell(string file, IReadOnlyDictionary<string, string?> env, params string[] args) =>
            Execute(file, args, env, RunLimit);

        private (int, string) Execute(string file, IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? env, TimeSpan limit)
        {
            var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in args) info.ArgumentList.Add(arg);
            if (env is not null)
            {
                // The scripts need the shell's tools; /bin and /usr/bin may hold dotnet too, so they are reached
                // through links of their own rather than by putting those folders on the PATH.
                info.Environment["PATH"] = _emptyPath;
                info.Environment.Remove("DOTNET_ROOT");
                foreach (var (name, value) in env)
                    if (value is null) info.Environment.Remove(name);
                    else info.Environment[name] = value;
                LinkTools();
            }
            using var process = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start.");
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(limit))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                throw new TimeoutException($"{file} did not finish within {limit.TotalSeconds:0} s: {stdout.Result}{stderr.Result}");
            }
            process.WaitForExit();
            return (process.ExitCode, stdout.Result + stderr.Result);
        }

        /// <summary>The few tools the install scripts use, linked into the otherwise empty PATH folder.</summary>
        private void LinkTools()
        {
            string[] tools = ["bash", "sh", "env", "dirname", "basename", "mkdir", "rmdir", "rm", "install", "find", "sort", "sed", "mktemp", "cat"];
            foreach (var tool in tools)
            {
                var link = Path.Combine(_emptyPath, tool);
                if (File.Exists(link)) continue;
                var target = new[] { "/usr/bin", "/bin" }.Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists)
                    ?? throw new InvalidOperationException($"{tool} is not in /usr/bin or /bin.");
                File.CreateSymbolicLink(link, target);
            }
            if (File.Exists(Path.Combine(_emptyPath, "dotnet"))) throw new InvalidOperationException("dotnet found its way onto the test's PATH.");
        }

        /// <summary>The repository this test was built from: where its source file is, or else above the test's own folder.</summary>
        internal static string FindRepository([CallerFilePath] string source = "")
        {
            static bool IsRoot(string dir) => File.Exists(Path.Combine(dir, "release")) && File.Exists(Path.Combine(dir, "Directory.Build.props"));
            var fromSource = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source) ?? "", "..", ".."));
            if (IsRoot(fromSource)) return fromSource;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (IsRoot(dir.FullName)) return dir.FullName;
            throw new InvalidOperationException($"The repository (with ./release) is neither above {source} nor above {AppContext.BaseDirectory}.");
        }

        public void Dispose() => Directory.Delete(_root, recursive: true);
    }
}
