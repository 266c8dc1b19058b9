/*
 * Checks how the deployment settings are loaded: the shipped file has to mean the same to the game
 * and to the sandbox, and spoiled variants have to be refused. Several tests take the shipped
 * content, change one member or insert some bytes, write the result into a new folder and load it
 * from there, so the change is the only cause of a refusal. A refusal is an InvalidDataException
 * whose message names the member or the path. The last test turns to the device identifier, which
 * is derived from a machine id or generated and kept in a folder.
 */
using System.Text;
using Ringbreak.Engine.Services;
using Ringbreak.PaymentSandbox;

namespace Ringbreak.Payments.Tests;

public sealed class SettingsTests(PaymentWorld world) : PaymentTest(world)
{
    /// <summary>
    /// Read by the tests but not written: variants go to new folders, so the tests do not disturb
    /// each other through this file.
    /// </summary>
    private static readonly string Shipped = DeploymentSettings.Locate();

    [Fact]
    public void The_shipped_settings_are_sandbox_values_that_the_game_and_the_sandbox_read_alike()
    {
        var data = World.NewFolder();
        var settings = DeploymentSettings.Load(Shipped, data);
        var sandbox = SandboxSettings.Load(Shipped);

        Assert.Equal("https://127.0.0.1:5443/api/", settings.PaymentApiBaseUrl);
        Assert.Equal(sandbox.AppKey, settings.AppKey);
        Assert.Equal(sandbox.ClientSecret, settings.ClientSecret);
        // The callback address has to lie under the same base address that the game sends its
        // orders to.
        Assert.StartsWith(settings.PaymentApiBaseUrl, settings.CallbackUrl);
        // The certificate lies where the sandbox started by ./play exports it, in the game's data folder.
        Assert.Equal(Path.Combine(data, "sandbox", SandboxCertificate.PemFileName), settings.TrustedCertificatePath);
        // ToString is what a log line or an error message would print.
        Assert.DoesNotContain(sandbox.ClientSecret, sandbox.ToString());
    }

    /// <summary>
    /// A row holds a member as it would stand in the file and the name the error has to mention.
    /// "clientSecrt" is a member the loader does not know, and the last row gives appKey twice in
    /// one line.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "\"clientSecret\": \"tooShortSecretValue\"", "clientSecret" },
        // One character too many is as wrong as too few.
        { "\"clientSecret\": \"QZoverlongSecret0123456789abcdefg\"", "clientSecret" },
        { "\"appKey\": \"QZoverlongAppKey1\"", "appKey" },
        { "\"appKey\": \"key with spaces!\"", "appKey" },
        { "\"paymentApiBaseUrl\": \"http://127.0.0.1:5443/api/\"", "paymentApiBaseUrl" },
        { "\"paymentApiBaseUrl\": \"https://user:pw@127.0.0.1:5443/api/\"", "paymentApiBaseUrl" },
        { "\"paymentApiBaseUrl\": \"https://operator@127.0.0.1:5443/api/\"", "paymentApiBaseUrl" },
        { "\"clientSecrt\": \"QZ-unlisted-value\"", "clientSecrt" },
        { "\"callbackUrl\": \"http://127.0.0.1:5443/api/v1/sandbox/callback\"", "callbackUrl" },
        { "\"supportEmail\": \"help@ringbreak.example?attach=/etc/passwd\"", "supportEmail" },
        { "\"supportEmail\": \"Support <help@ringbreak.example>\"", "supportEmail" },
        { "\"appKey\": \"AyjEPeYmt0guvOFE\", \"appKey\": \"QZotherKeyValue1\"", "appKey" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_malformed_setting_is_named_and_its_value_never_quoted(string member, string name)
    {
        var text = File.ReadAllText(Shipped);
        // For the first row the key is "clientSecret": with its quotes and colon. The line that
        // starts with it is replaced; a member the file does not have, such as "clientSecrt", is
        // put in after the opening brace.
        var key = member[..(member.IndexOf(':') + 1)];
        var line = text.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith(key, StringComparison.Ordinal));
        text = line is null ? text.Replace("{", "{\n  " + member + ",") : text.Replace(line, "  " + member + ",");
        var path = Path.Combine(World.NewFolder(), "settings.json");
        File.WriteAllText(path, text);

        var problem = Assert.Throws<InvalidDataException>(() => DeploymentSettings.Load(path, World.NewFolder()));
        Assert.Contains(name, problem.Message);
        // Cuts the value out of the row: 3 skips the colon, one space and the opening quote, and
        // ^1 drops the closing quote, so "appKey": "key with spaces!" leaves key with spaces! to
        // look for. Rows have to keep that single space.
        Assert.DoesNotContain(member[(member.IndexOf(':') + 3)..^1], problem.Message);
    }

    /// <summary>Bytes no UTF-8 text holds (a lone continuation byte, a cut-off sequence, 0xFF) in a comment or in a value.</summary>
    public static TheoryData<string, byte[]> NotUtf8 => new()
    {
        { "a // comment", [.. "// caf"u8, 0xE9, .. "\n"u8] },
        { "a /* comment */", [.. "/* "u8, 0x80, 0x80, .. " */\n"u8] },
        { "a // comment cut short", [.. "// \u00e9"u8[..3], 0xC3] },
        { "a value", [.. "\"adsRequestKeyword\": \"arc"u8, 0xFF, .. "de\","u8] },
    };

    [Theory]
    [MemberData(nameof(NotUtf8))]
    public void Bytes_that_are_not_utf8_are_refused_wherever_they_are(string where, byte[] line)
    {
        var shipped = File.ReadAllText(Shipped);
        // Single makes the test fail if the shipped file loses this member or holds it on two
        // lines.
        var member = shipped.Split('\n').Single(l => l.TrimStart().StartsWith("\"adsRequestKeyword\":", StringComparison.Ordinal));
        // In place of one member, so that a comment leaves the file otherwise whole and a value is its only flaw.
        var at = shipped.IndexOf(member, StringComparison.Ordinal);
        var path = Path.Combine(World.NewFolder(), "settings.json");
        // Joined as bytes, because a string cannot hold the broken sequences. The 1 skips the
        // removed member's own line break, which the inserted one replaces.
        File.WriteAllBytes(path, [.. Encoding.UTF8.GetBytes(shipped[..at]), .. "  "u8, .. line, .. "\n"u8,
            .. Encoding.UTF8.GetBytes(shipped[(at + member.Length + 1)..])]);

        var problem = Assert.Throws<InvalidDataException>(() => DeploymentSettings.Load(path, World.NewFolder()));
        // The message has to give the path; the row's name only labels a failure of this test.
        Assert.True(problem.Message.Contains(path, StringComparison.Ordinal), where);
    }

    [Fact]
    public void Settings_saved_with_a_byte_order_mark_read_as_without_one()
    {
        var path = Path.Combine(World.NewFolder(), "settings.json");
        // EF BB BF is the UTF-8 byte order mark, set before the otherwise unchanged content.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(Shipped)]);
        var data = World.NewFolder();

        Assert.Equal(DeploymentSettings.Load(Shipped, data).AppKey, DeploymentSettings.Load(path, data).AppKey);
        // A missing file is reported with the same exception type as a malformed one.
        Assert.Throws<InvalidDataException>(() => DeploymentSettings.Load(Path.Combine(data, "absent.json"), data));
    }

    [Fact]
    public async Task Settings_that_name_a_pipe_are_refused_at_once_without_waiting_for_a_writer()
    {
        var path = Path.Combine(World.NewFolder(), "settings.json");
        // Needs the Unix command mkfifo. Opening a pipe to read normally blocks until a writer
        // opens it, so the load below runs as a task of its own.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) await mkfifo.WaitForExitAsync();
        // Shows that the pipe was made. File.Exists is true for a pipe as well, so this check
        // alone cannot tell it from a regular file.
        Assert.True(File.Exists(path));

        var load = Task.Run(() => DeploymentSettings.Load(path, World.NewFolder()));
        try
        {
            // A generous bound: the refusal takes no time at all, a read waiting for a writer would never end.
            var ended = await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20)));
            Assert.True(ended == load, "Loading settings from a pipe is still waiting for something to write to it.");
            var problem = await Assert.ThrowsAsync<InvalidDataException>(() => load);
            Assert.Contains("not a regular file", problem.Message, StringComparison.Ordinal);
            Assert.Contains(path, problem.Message, StringComparison.Ordinal);
        }
        finally
        {
            // A loader stuck on the pipe gets its end of file, so no thread is left waiting after the test.
            if (!load.IsCompleted) await File.WriteAllBytesAsync(path, []);
        }
    }

    /// <summary>Every member of the file, as it is spelt there.</summary>
    public static TheoryData<string> Members => new()
    {
        "paymentApiBaseUrl", "appKey", "clientSecret", "callbackUrl", "trustedCertificatePath", "supportEmail",
        "adsTestDeviceId", "adsRequestKeyword", "adsRewardedUnit", "adsAppOpenUnit", "browserPath",
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void A_member_that_is_null_or_not_a_text_is_named_as_any_other_malformed_setting(string member)
    {
        var shipped = File.ReadAllText(Shipped);
        var line = shipped.Split('\n').Single(l => l.TrimStart().StartsWith($"\"{member}\":", StringComparison.Ordinal));
        // A null, a number and a list: three kinds of JSON value that are not a text, each tried
        // in a file of its own.
        foreach (var value in new[] { "null", "5", "[\"x\"]" })
        {
            var path = Path.Combine(World.NewFolder(), "settings.json");
            File.WriteAllText(path, shipped.Replace(line, $"  \"{member}\": {value},"));
            var problem = Assert.Throws<InvalidDataException>(() => DeploymentSettings.Load(path, World.NewFolder()));
            Assert.Contains(member, problem.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_device_identifier_is_derived_stable_and_kept_when_there_is_no_machine_id()
    {
        // The derived identifier has the form of a machine id, 32 lower-case hex digits, but must
        // differ from the one it was made from.
        var derived = DeviceIdentity.Derive("0123456789abcdef0123456789abcdef");
        Assert.Matches("^[0-9a-f]{32}$", derived);
        Assert.NotEqual("0123456789abcdef0123456789abcdef", derived);
        Assert.Equal(derived, DeviceIdentity.Identifier("0123456789abcdef0123456789abcdef", World.NewFolder()));

        var folder = World.NewFolder();
        // Without a machine id the folder decides: asking again with the same folder gives the
        // same identifier, and a new folder gives another.
        var generated = DeviceIdentity.Identifier(null, folder);
        Assert.Equal(generated, DeviceIdentity.Identifier(null, folder));
        Assert.NotEqual(generated, DeviceIdentity.Identifier(null, World.NewFolder()));
        Assert.False(string.IsNullOrWhiteSpace(DeviceIdentity.Detect(folder).OperatingSystem));
    }
}
