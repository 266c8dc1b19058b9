using Ringbreak.Engine.Services;
using Ringbreak.PaymentSandbox;

namespace Ringbreak.Payments.Tests;

public sealed class SettingsTests(PaymentWorld world) : PaymentTest(world)
{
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
        Assert.StartsWith(settings.PaymentApiBaseUrl, settings.CallbackUrl);
        // The certificate lies where the sandbox started by ./play exports it, in the game's data folder.
        Assert.Equal(Path.Combine(data, "sandbox", SandboxCertificate.PemFileName), settings.TrustedCertificatePath);
        Assert.DoesNotContain(sandbox.ClientSecret, sandbox.ToString());
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "\"clientSecret\": \"tooShortSecretValue\"", "clientSecret" },
        // One character too many is as wrong as too few.
        { "\"clientSecret\": \"QZoverlongSecret0123456789abcdefg\"", "clientSecret" },
        { "\"appKey\": \"QZoverlongAppKey1\"", "appKey" },
        { "\"appKey\": \"key with spaces!\"", "appKey" },
        { "\"paymentApiBaseUrl\": \"http://127.0.0.1:5443/api/\"", "paymentApiBaseUrl" },
        { "\"clientSecrt\": \"QZ-unlisted-value\"", "clientSecrt" },
        { "\"callbackUrl\": \"http://127.0.0.1:5443/api/v1/sandbox/callback\"", "callbackUrl" },
        { "\"supportEmail\": \"help@ringbreak.example?attach=/etc/passwd\"", "supportEmail" },
        { "\"supportEmail\": \"Support <help@ringbreak.example>\"", "supportEmail" },
        { "\"appKey\": \"AytKDgUhp4ndwMJJ\", \"appKey\": \"QZotherKeyValue1\"", "appKey" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_malformed_setting_is_named_and_its_value_never_quoted(string member, string name)
    {
        var text = File.ReadAllText(Shipped);
        var key = member[..(member.IndexOf(':') + 1)];
        var line = text.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith(key, StringComparison.Ordinal));
        text = line is null ? text.Replace("{", "{\n  " + member + ",") : text.Replace(line, "  " + member + ",");
        var path = Path.Combine(World.NewFolder(), "settings.json");
        File.WriteAllText(path, text);

        var problem = Assert.Throws<InvalidDataException>(() => DeploymentSettings.Load(path, World.NewFolder()));
        Assert.Contains(name, problem.Message);
        Assert.DoesNotContain(member[(member.IndexOf(':') + 3)..^1], problem.Message);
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
        var derived = DeviceIdentity.Derive("0123456789abcdef0123456789abcdef");
        Assert.Matches("^[0-9a-f]{32}$", derived);
        Assert.NotEqual("0123456789abcdef0123456789abcdef", derived);
        Assert.Equal(derived, DeviceIdentity.Identifier("0123456789abcdef0123456789abcdef", World.NewFolder()));

        var folder = World.NewFolder();
        var generated = DeviceIdentity.Identifier(null, folder);
        Assert.Equal(generated, DeviceIdentity.Identifier(null, folder));
        Assert.NotEqual(generated, DeviceIdentity.Identifier(null, World.NewFolder()));
        Assert.False(string.IsNullOrWhiteSpace(DeviceIdentity.Detect(folder).OperatingSystem));
    }
}
