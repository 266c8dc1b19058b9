using System.Net.Security;
using System.Text;
using Ringbreak.Engine.Services;
using Ringbreak.Game;
using Ringbreak.PaymentSandbox;

namespace Ringbreak.Payments.Tests;

/// <summary>The game's HTTP transport against the sandbox over real HTTPS on loopback.</summary>
[Collection(PaymentCollection.Name)]
public sealed class TransportTests(PaymentWorld world)
{
    private const string Fine = "v1/sandbox/reply/200";
    private const string Broken = "v1/sandbox/reply/500";

    private ObservedRequest LastRequest()
    {
        Assert.True(world.Requests.TryPeek(out _), "the sandbox received nothing");
        return world.Requests.Last();
    }

    [Fact]
    public void A_post_sends_the_map_as_compact_json_in_insertion_order_with_both_headers()
    {
        var client = new Client(world);
        var reply = client.Post(Fine, new ParameterMap { { "amount", 10 }, { "currency", "USD" } });

        var request = LastRequest();
        Assert.Equal("POST", request.Method);
        Assert.Equal("/api/" + Fine, request.Target);
        Assert.Equal("{\"amount\":10,\"currency\":\"USD\"}", Encoding.UTF8.GetString(request.Body));
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal("", request.Headers["authorization"]);
        Assert.Equal("{\"status\":0,\"info\":\"sandbox reply 200\"}", reply);
        Assert.Equal(reply, client.Log.Messages.Last());
    }

    [Fact]
    public void Json_texts_escape_only_quotes_backslashes_and_control_characters()
    {
        var client = new Client(world);
        client.Post(Fine, new ParameterMap { { "t", "é \"q\" \\ \n\u0001<&>" }, { "n", -7L }, { "none", null } });
        Assert.Equal("{\"t\":\"é \\\"q\\\" \\\\ \\n\\u0001<&>\",\"n\":-7,\"none\":null}", Encoding.UTF8.GetString(LastRequest().Body));
    }

    [Fact]
    public void A_get_without_parameters_requests_the_bare_endpoint()
    {
        var client = new Client(world);
        foreach (var map in new[] { null, new ParameterMap() })
        {
            Assert.NotNull(client.Get(Fine, map));
            var request = LastRequest();
            Assert.Equal("GET", request.Method);
            Assert.Equal("/api/" + Fine, request.Target);
            Assert.Equal("application/json", request.Headers["Content-Type"]);
            Assert.Equal("", request.Headers["authorization"]);
            Assert.Empty(request.Body);
        }
        Assert.Contains("url = " + world.Settings.PaymentApiBaseUrl + Fine, client.Log.Messages);
    }

    [Fact]
    public void A_get_escapes_keys_and_values_in_insertion_order()
    {
        var client = new Client(world);
        var reply = client.Get(Fine, new ParameterMap { { "q", "a&b" }, { "s", "x y" }, { "k=1", 5 }, { "e", "" } });

        Assert.Equal("/api/" + Fine + "?q=a%26b&s=x+y&k%3d1=5&e=", LastRequest().Target);
        Assert.Equal("text = " + reply, client.Log.Messages.Last());
    }

    [Fact]
    public void An_error_status_calls_no_callback_the_post_stays_silent_and_the_get_logs_two_errors()
    {
        var client = new Client(world);
        client.Log.Clear();
        Assert.Null(client.Post(Broken, new ParameterMap { { "amount", 10 } }));
        Assert.Empty(client.Log.Entries);

        Assert.Null(client.Get(Broken, null));
        var errors = client.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("request.result 没成功: ", errors[0]);
        Assert.Contains("500", errors[0]);
        Assert.Equal("response: {\"status\":0,\"info\":\"sandbox reply 500\"}", errors[1]);
    }

    [Fact]
    public void A_reply_that_is_not_a_json_object_calls_no_callback()
    {
        var client = new Client(world);
        Assert.Null(client.Post("v1/sandbox/array", new ParameterMap()));
        Assert.Null(client.Get("v1/sandbox/array", null));
        Assert.Equal(2, client.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("not an object")));
    }

    [Fact]
    public void A_failure_inside_the_callback_stops_the_routine_with_the_error_in_the_log()
    {
        var client = new Client(world);
        client.Run(Payment.SendPostRequest(Fine, new ParameterMap(), _ => throw new InvalidOperationException("callback broke"), ""));
        Assert.Contains(client.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("callback broke"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Only_the_certificate_the_settings_name_is_trusted(bool named)
    {
        var impostor = await world.Impostor();
        var trusted = named ? impostor.CertificatePemPath : world.Sandbox.CertificatePemPath;
        var client = new Client(world, world.SettingsFor(impostor, trusted));
        world.ImpostorRequests.Clear();

        var reply = client.Get(Fine, null);

        if (named)
        {
            Assert.NotNull(reply);
            Assert.Single(world.ImpostorRequests);
            return;
        }
        Assert.Null(reply);
        Assert.Null(client.Post(Fine, new ParameterMap()));
        Assert.Empty(world.ImpostorRequests);
        var error = client.Log.Entries.First(e => e.Level == LogLevel.Error).Message;
        Assert.StartsWith("request.result 没成功: ", error);
        Assert.Contains("certificate", error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Plain_http_is_never_requested()
    {
        var settings = world.Settings;
        var client = new Client(world, new DeploymentSettings
        {
            PaymentApiBaseUrl = "http" + settings.PaymentApiBaseUrl["https".Length..],
            AppKey = settings.AppKey,
            ClientSecret = settings.ClientSecret,
            CallbackUrl = settings.CallbackUrl,
            TrustedCertificatePath = settings.TrustedCertificatePath,
        });
        var before = world.Requests.Count;
        Assert.Null(client.Get(Fine, null));
        Assert.Equal(before, world.Requests.Count);
        Assert.Contains(client.Log.Messages, m => m.StartsWith("request.result 没成功: only https", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_pinned_certificate_excuses_an_untrusted_chain_only_for_itself_and_never_a_wrong_name()
    {
        var pinned = world.Sandbox.Certificate;
        var other = (await world.Impostor()).Certificate;

        Assert.True(PaymentCertificateTrust.Accepts(null, other, SslPolicyErrors.None));
        Assert.True(PaymentCertificateTrust.Accepts(pinned, pinned, SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(PaymentCertificateTrust.Accepts(pinned, other, SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(PaymentCertificateTrust.Accepts(null, pinned, SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(PaymentCertificateTrust.Accepts(pinned, pinned, SslPolicyErrors.RemoteCertificateChainErrors | SslPolicyErrors.RemoteCertificateNameMismatch));
        Assert.False(PaymentCertificateTrust.Accepts(pinned, null, SslPolicyErrors.RemoteCertificateNotAvailable));
    }
}
