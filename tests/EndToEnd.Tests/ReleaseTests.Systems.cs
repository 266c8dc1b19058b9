using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json.Nodes;
using System.Xml.Linq;
using Ringbreak.Engine.Storage;
using Ringbreak.Game;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>The Windows and macOS archives: what they hold, the bundle's layout, and the Windows build played under Wine.</summary>
public sealed partial class ReleaseTests
{
    private const int WinCoins = 25;
    private const int PackageCoins = 500;
    private static readonly TimeSpan ExitLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private static readonly Region FormTitle = new(140, 220, 940, 340);
    private static readonly Region FormFields = new(80, 520, 1000, 1260);
    private static readonly Vector2 Confirm = new(780, 1380);
    private static readonly Vector2 Next = new(540, 612);

    [Fact]
    public void No_archive_carries_debug_symbols_and_the_Windows_game_has_its_icon_fonts_and_a_players_README()
    {
        foreach (var folder in new[] { release.Folder, release.WindowsFolder, release.MacFolder })
            Assert.Empty(Directory.EnumerateFiles(folder, "*.pdb", SearchOption.AllDirectories));

        foreach (var part in new[] { "Ringbreak.exe", "raylib.dll", "e_sqlite3.dll", "coreclr.dll", "settings.json", "fonts/DejaVuSans.ttf", "fonts/DejaVuSans-Bold.ttf", "fonts/LICENSE.txt" })
            Assert.True(File.Exists(Path.Combine(release.WindowsFolder, part)), $"{part} is missing from the Windows archive");
        // The icon's largest picture, as the Linux archive ships it, is inside Ringbreak.exe's resources.
        var icon = File.ReadAllBytes(Path.Combine(release.Folder, "icons", "ringbreak-256.png"));
        var exe = File.ReadAllBytes(Path.Combine(release.WindowsFolder, "Ringbreak.exe"));
        Assert.True(exe.AsSpan().IndexOf(icon) >= 0, "Ringbreak.exe does not hold the game's icon");
        // A windowed program (IMAGE_SUBSYSTEM_WINDOWS_GUI): double-clicked, it opens no console window beside the game.
        Assert.Equal(2, PeSubsystem(exe));

        var windows = File.ReadAllText(Path.Combine(release.WindowsFolder, "README.txt"));
        var mac = File.ReadAllText(Path.Combine(release.MacFolder, "README.txt"));
        foreach (var (readme, words) in new[]
                 {
                     // Both say where the payment page goes when no Chromium-family browser is installed.
                     (windows, new[] { "Ringbreak.exe", "%LOCALAPPDATA%\\Ringbreak", "Uninstall", "nothing else to install", "default browser" }),
                     (mac, new[] { "Applications", "Library/Application Support/Ringbreak", "Uninstall", "not signed", "Open Anyway", "default browser" }),
                 })
            foreach (var word in words) Assert.Contains(word, readme, StringComparison.Ordinal);
        Assert.Contains("\r\n", windows, StringComparison.Ordinal);

        foreach (var line in release.Output.Split('\n').Where(line => line.StartsWith("release: Ringbreak-", StringComparison.Ordinal)))
            output.WriteLine(line);
    }

    [Fact]
    public void The_macOS_bundle_has_its_Info_plist_icon_launcher_and_a_build_with_its_libraries_for_each_processor()
    {
        var contents = Path.Combine(release.MacFolder, "Ringbreak.app", "Contents");
        var plist = Plist(Path.Combine(contents, "Info.plist"));
        Assert.Equal("Ringbreak", plist["CFBundleExecutable"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Equal(release.Version, plist["CFBundleShortVersionString"]);
        Assert.Equal(release.Version, plist["CFBundleVersion"]);
        Assert.Matches(@"^[a-z]+(\.[a-z]+)+$", plist["CFBundleIdentifier"]);

        // Launch Services starts the arm64 build on Apple silicon rather than the Intel one under Rosetta.
        Assert.Equal(["arm64", "x86_64"], PlistArray(Path.Combine(contents, "Info.plist"), "LSArchitecturePriority"));

        // Each picture at its size, the Retina ones (twice the pixels of the size they stand for) included.
        var icns = IcnsPictures(File.ReadAllBytes(Path.Combine(contents, "Resources", plist["CFBundleIconFile"] + ".icns")));
        foreach (var (type, size) in new[]
                 {
                     ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
                     ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
                 })
        {
            Assert.True(icns.TryGetValue(type, out var png), $"The bundle's icon has no {type} picture");
            Assert.Equal((size, size), PngSize(png));
        }

        var launcher = Path.Combine(contents, "MacOS", "Ringbreak");
        Assert.True(IsExecutable(launcher), "The bundle's launcher is not executable");
        Assert.StartsWith("#!/bin/sh", File.ReadAllText(launcher), StringComparison.Ordinal);
        // Mach-O CPU types: x86-64 and arm64.
        foreach (var (arch, cpu) in new[] { ("arm64", 0x0100000C), ("x64", 0x01000007) })
        {
            var build = Path.Combine(contents, "MacOS", arch);
            Assert.Contains($"$here/{arch}/Ringbreak", File.ReadAllText(launcher), StringComparison.Ordinal);
            Assert.True(IsExecutable(Path.Combine(build, "Ringbreak")), $"The {arch} game is not executable");
            foreach (var binary in new[] { "Ringbreak", "libraylib.dylib", "libe_sqlite3.dylib", "libcoreclr.dylib", "libhostfxr.dylib" })
            {
                var (found, signed) = MachO(Path.Combine(build, binary));
                Assert.True(found == cpu, $"{arch}/{binary} is not a Mach-O binary for {arch}");
                // Apple silicon runs no code without a signature, an ad-hoc one at the least (Intel Macs do).
                Assert.True(signed || arch == "x64", $"{arch}/{binary} carries no code signature");
            }
            foreach (var part in new[] { "Ringbreak.dll", "settings.json", "fonts/DejaVuSans.ttf" })
                Assert.True(File.Exists(Path.Combine(build, part)), $"{arch}/{part} is missing from the bundle");
        }
    }

    [WineFact]
    public async Task The_Windows_build_under_Wine_plays_a_level_buys_coins_by_card_and_finds_them_in_its_data_folder_after_a_restart()
    {
        var sandbox = new BuyingSandbox();
        await sandbox.InitializeAsync();
        try
        {
            using var wine = new Wine(_root);
            var launcher = new GameLauncher("wine", [Path.Combine(release.WindowsFolder, "Ringbreak.exe")], OwnDataFolder: true);
            string[] arguments = ["--settings", Wine.WindowsPath(WindowsSettings(sandbox))];
            const int Coins = CoinShop.StartCoins + WinCoins + PackageCoins;

            using (var game = new GameWindow("wine-first-run", seed: 7, arguments: arguments, environment: wine.Environment, launcher: launcher))
            {
                var play = new RingPlay(game, output);
                var (ring, _) = play.StartLevel();
                var spin = play.MeasureSpin(ring);
                // A way through the ring across from the black piece, then a ball through it.
                play.BreakWhite(ring, spin, 180f);
                play.TapFromBlack(ring, spin, 180f, "aim-hole");
                var won = game.WaitForText("won", RingPlay.ScreenLimit, RingPlay.ResultTitle, "COMPLETE", "FAILED");
                Assert.True(won.Found == "COMPLETE", $"A ball through the hole did not win the level: read '{won.Text}' in {won.Shot.Path}.");
                // The won coins have flown into the counter once the screen has popped in and takes presses.
                ExpectCoins(game, "won", CoinShop.StartCoins + WinCoins);
                game.ClickReference(Next.X, Next.Y);
                var menu = game.WaitForText("menu-again", RingPlay.ScreenLimit, RingPlay.PlayButton, "PLAY");
                Assert.True(menu.Found is not null, $"NEXT did not lead back to the main menu ({menu.Shot.Path}).");

                BuyFirstPackageByCard(game, "4242424242424242");
                ExpectCoins(game, "bought", Coins);

                // One game per data folder on Windows too: a second one is refused while this one runs.
                var second = Tool.Start("wine", [.. launcher.Leading, "--frames", "1"], wine.Environment);
                Assert.True(second.WaitForExit(ExitLimit), "A second game on the same data folder did not end.");
                Assert.Equal(4, second.ExitCode);

                // Alt+F4 closes the window as on Windows.
                game.Key("alt+F4");
                Assert.Equal(0, game.WaitForExit(ExitLimit));
            }

            var store = Path.Combine(wine.LocalAppData, "Ringbreak", SqlitePreferences.FileName);
            Assert.True(File.Exists(store), $"No store in the Windows data folder {Path.GetDirectoryName(store)}.");
            using (var game = new GameWindow("wine-restart", seed: 7, arguments: arguments, environment: wine.Environment, launcher: launcher))
            {
                ExpectCoins(game, "restarted", Coins);
                game.Key("alt+F4");
                Assert.Equal(0, game.WaitForExit(ExitLimit));
            }
            using var stored = new SqlitePreferences(store);
            Assert.Equal(Coins, stored.GetInt(ScoreManager.CoinsKey, -1));
        }
        finally
        {
            await sandbox.DisposeAsync();
        }
    }

    [WineFact]
    public void The_windowed_Windows_build_under_Wine_still_prints_its_version_and_help_on_the_console()
    {
        using var wine = new Wine(_root);
        var exe = Path.Combine(release.WindowsFolder, "Ringbreak.exe");

        Assert.Equal($"Ringbreak {release.Version}", Tool.Run("wine", [exe, "--version"], ExitLimit, wine.Environment).Trim());
        Assert.Contains("--data-dir", Tool.Run("wine", [exe, "--help"], ExitLimit, wine.Environment), StringComparison.Ordinal);
    }

    [WineFact]
    public async Task Under_Wine_the_browser_and_what_it_starts_at_once_are_in_the_games_job_and_end_when_the_game_is_killed()
    {
        var sandbox = new BuyingSandbox();
        await sandbox.InitializeAsync();
        try
        {
            using var wine = new Wine(_root);
            // A "browser" that starts a helper of its own at once and then, like the helper, runs on without answering.
            var browser = Path.Combine(Directory.CreateDirectory(Path.Combine(_root, "a browser")).FullName, "browser.cmd");
            File.WriteAllText(browser, string.Join("\r\n", "@echo off", "echo %* > \"%~dp0arguments.txt\"",
                "start \"\" /b ping -n 300 127.0.0.1 > nul", "ping -n 300 127.0.0.1 > nul", ""));
            var data = Path.Combine(_root, "data folder");
            var launcher = new GameLauncher("wine", [Path.Combine(release.WindowsFolder, "Ringbreak.exe")], OwnDataFolder: true);
            string[] arguments = ["--settings", Wine.WindowsPath(WindowsSettings(sandbox, Wine.WindowsPath(browser))), "--data-dir", Wine.WindowsPath(data)];
            string[] Helpers() => [.. wine.Programs().Where(program => program.EndsWith("-n 300 127.0.0.1", StringComparison.Ordinal))];

            using var game = new GameWindow("wine-browser-job", seed: 7, arguments: arguments, environment: wine.Environment, launcher: launcher);
            CoinShop.ChooseFirstPackage(game, CoinShop.PayPal);
            Assert.True(SpinWait.SpinUntil(() => Helpers().Length == 2, StartLimit), $"The browser and its helper did not start: {string.Join(" | ", wine.Programs())}");
            // Its arguments arrived whole: the profile's path, with its space, in one piece.
            Assert.Contains($"\"--user-data-dir={Wine.WindowsPath(data)}\\", File.ReadAllText(Path.Combine(Path.GetDirectoryName(browser)!, "arguments.txt")), StringComparison.Ordinal);

            game.KillAbruptly();
            Assert.True(SpinWait.SpinUntil(() => Helpers().Length == 0, ExitLimit), $"The browser's programs outlived the game: {string.Join(" | ", Helpers())}");
        }
        finally
        {
            await sandbox.DisposeAsync();
        }
    }

    /// <summary>
    /// The sandbox's settings with the certificate's path as the Windows game sees it, written beside them, and the
    /// browser the settings name, if any. The sandbox is named localhost (its certificate names that too): Wine's
    /// certificate checks match no IP address to a certificate's names, as Windows does.
    /// </summary>
    private string WindowsSettings(BuyingSandbox sandbox, string? browserPath = null)
    {
        var settings = JsonNode.Parse(File.ReadAllText(sandbox.SettingsPath))!.AsObject();
        settings["trustedCertificatePath"] = Wine.WindowsPath(settings["trustedCertificatePath"]!.GetValue<string>());
        if (browserPath is not null) settings["browserPath"] = browserPath;
        foreach (var key in new[] { "paymentApiBaseUrl", "callbackUrl" })
            settings[key] = settings[key]!.GetValue<string>().Replace("//127.0.0.1:", "//localhost:", StringComparison.Ordinal);
        var path = Path.Combine(_root, "windows-settings.json");
        File.WriteAllText(path, settings.ToJsonString());
        return path;
    }

    /// <summary>The 500-coin row by Credit card, the card form filled well by well, and Confirm.</summary>
    private static void BuyFirstPackageByCard(GameWindow game, string card)
    {
        CoinShop.ChooseFirstPackage(game, CoinShop.CreditCard);
        CoinShop.Expect(game, "form", FormTitle, "CARD PAYMENT");
        // The form takes presses once it has popped in (the first frames of a screen are slow under Wine).
        Assert.True(game.WaitForStill("form-still", RingPlay.ScreenLimit, FormFields), "The card form did not come to rest.");
        foreach (var (y, x, text) in new[] { (637f, 540f, card), (827f, 300f, "1225"), (827f, 780f, "7319"), (1017f, 300f, "Ada"), (1017f, 780f, "Lovelace"), (1207f, 540f, "ada@example.com") })
        {
            game.ClickReference(x, y);
            // The click's focus reaches the next frame before the keys do.
            Thread.Sleep(300);
            game.Type(text);
        }
        game.ClickReference(Confirm.X, Confirm.Y);
    }

    /// <summary>
    /// The long StartLimit is needed after the restart, where this is the first wait on a game that
    /// may still be starting.
    /// </summary>
    private void ExpectCoins(GameWindow game, string name, int coins) => CoinShop.ExpectCoins(game, output, name, coins, RingPlay.StartLimit);

    /// <summary>The string values of an Info.plist's top dictionary, by key.</summary>
    private static Dictionary<string, string> Plist(string path)
    {
        var entries = XDocument.Load(path).Root!.Element("dict")!.Elements().ToArray();
        var values = new Dictionary<string, string>();
        // A plist dictionary alternates keys and values, hence the step of two. A nested
        // dictionary or array is a single element and does not upset the pairing; values other
        // than strings are passed over, and a repeated key keeps its last value.
        for (var i = 0; i + 1 < entries.Length; i += 2)
            if (entries[i].Name == "key" && entries[i + 1].Name == "string") values[entries[i].Value] = entries[i + 1].Value;
        return values;
    }

    /// <summary>The array of strings an Info.plist's top dictionary holds under <paramref name="key"/> (empty when none).</summary>
    private static string[] PlistArray(string path, string key) =>
        XDocument.Load(path).Root!.Element("dict")!.Elements("key").FirstOrDefault(entry => entry.Value == key)?.ElementsAfterSelf().First() is { Name.LocalName: "array" } array
            ? [.. array.Elements("string").Select(entry => entry.Value)]
            : [];

    /// <summary>The PNG of each entry of an .icns file, by its type code; the file's own length is checked on the way.</summary>
    private static Dictionary<string, byte[]> IcnsPictures(byte[] icns)
    {
        Assert.True(icns.AsSpan(0, 4).SequenceEqual("icns"u8), "The bundle's icon is not an .icns file");
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var pictures = new Dictionary<string, byte[]>();
        for (var at = 8; at < icns.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.True(length > 8 && at + length <= icns.Length, $"The .icns entry at {at} has a length of {length}");
            pictures[System.Text.Encoding.ASCII.GetString(icns, at, 4)] = icns[(at + 8)..(at + length)];
            at += length;
        }
        return pictures;
    }

    /// <summary>The Subsystem field of a PE file's optional header (at the same place in PE32 and PE32+).</summary>
    private static int PeSubsystem(byte[] exe)
    {
        var pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        Assert.True(exe.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8), "Ringbreak.exe is not a PE file");
        return BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 24 + 68));
    }

    /// <summary>
    /// Looks at the owner's execute bit alone. Windows has no Unix file modes, so the answer there
    /// is false without asking for one.
    /// </summary>
    private static bool IsExecutable(string path) => !OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0;

    /// <summary>The CPU type of a 64-bit Mach-O file (0 when it is none), and whether a code signature is among its load commands.</summary>
    private static (int Cpu, bool Signed) MachO(string path)
    {
        const uint Magic = 0xFEEDFACF, CodeSignature = 0x1D;
        var file = File.ReadAllBytes(path).AsSpan();
        // The 64-bit header is 32 bytes long; the length is tested first so that the reads at
        // offsets 0, 4 and 16 stay inside the file.
        if (file.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic) return (0, false);
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
        // The load commands start right behind the header.
        var at = 32;
        // Each command opens with its type and its size, four bytes each; the second condition
        // keeps both within the file, even when the header's count promises more commands.
        for (var i = 0; i < commands && at + 8 <= file.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(file[at..]) == CodeSignature) return (BinaryPrimitives.ReadInt32LittleEndian(file[4..]), true);
            // The size covers the whole command, its first eight bytes included: one of 72 bytes
            // at 32 puts the next at 104.
            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
        }
        return (BinaryPrimitives.ReadInt32LittleEndian(file[4..]), false);
    }
}
