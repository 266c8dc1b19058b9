/*
 * Pins the game's request signing, URL building and order ids to exact texts. Signing sorts a map
 * by key, writes each key and value in Base64, puts the secret last and takes the MD5 of the
 * whole. PrepareSignedParameters stores that signature in a copy, VerifySignature computes it
 * again, and BuildSignedUrl appends it to a query. Payment is static and takes its secret, clock,
 * log and preferences from the Client created last, so tests that depend on these create one
 * first, even if they discard it.
 */
using System.Globalization;
using Ringbreak.Game;

namespace Ringbreak.Payments.Tests;

public sealed class SigningTests(PaymentWorld world) : PaymentTest(world)
{
    private const string Secret = PaymentWorld.ClientSecret;

    /// <summary>
    /// The keys are out of alphabetical order and one value is empty, so the expected text shows
    /// both the sorting and how an empty value is signed.
    /// </summary>
    private static ParameterMap Example() => new() { { "currency", "USD" }, { "amount", 10 }, { "state", "" } };

    [Fact]
    public void The_example_map_signs_in_key_order_with_the_secret_last()
    {
        var client = new Client(World);
        // Creating the client may write log lines, and the whole log is compared below.
        client.Log.Clear();

        // A key and its value follow each other without a separator, and each pair ends in '&':
        // amount gives YW1vdW50, 10 gives MTA=, and the empty state adds nothing after its key.
        Assert.Equal("YW1vdW50MTA=&Y3VycmVuY3k=VVNE&c3RhdGU=&" + Secret, Payment.BuildSignString(Payment.SortParams(Example())));
        Assert.Equal("b01d07a87af31a5b662e7c794308f211", Payment.GenerateSignature(Example()));
        // Both lines come from GenerateSignature, as the direct calls before it log nothing. The
        // log shows the names of the parameters but not their values.
        Assert.Equal(["sortedParams: amount, currency, state", "Signature: b01d07a87af31a5b662e7c794308f211"], client.Log.Messages);
        var reordered = new ParameterMap { { "state", "" }, { "amount", 10 }, { "currency", "USD" } };
        Assert.Equal(Payment.GenerateSignature(Example()), Payment.GenerateSignature(reordered));
    }

    [Fact]
    public void An_empty_map_signs_the_secret_alone_and_nothing_at_all_signs_as_empty()
    {
        _ = new Client(World);
        Assert.Equal(Secret, Payment.BuildSignString(new ParameterMap()));
        Assert.Equal("db6b2b84c1e0c2d794f191c6513563a4", Payment.GenerateSignature(new ParameterMap()));

        // With neither parameters nor a secret there is nothing to hash, and the signature is the
        // empty text instead of an MD5. The change is to static state and lasts until another
        // secret is set.
        Payment.SetClientSecret("");
        Assert.Equal("", Payment.BuildSignString(new ParameterMap()));
        Assert.Equal("", Payment.GenerateSignature(new ParameterMap()));
    }

    /// <summary>
    /// The spaces around x are kept, an empty text adds nothing, and numbers are signed as their
    /// decimal digits. The "aw==" in the expected text is the key k.
    /// </summary>
    [Theory]
    [InlineData(" x ", "IHgg")]
    [InlineData("", "")]
    [InlineData(-5, "LTU=")]
    [InlineData(12345678901L, "MTIzNDU2Nzg5MDE=")]
    public void Values_are_signed_as_they_are(object value, string base64)
    {
        _ = new Client(World);
        Assert.Equal("aw==" + base64 + "&" + Secret, Payment.BuildSignString(new ParameterMap { { "k", value } }));
    }

    /// <summary>
    /// Null becomes the empty text and simple values their plain form, while collections and
    /// objects become compact JSON with the property names as declared.
    /// </summary>
    public static TheoryData<object?, string> TextForms => new()
    {
        { null, "" },
        { "a b", "a b" },
        { int.MinValue, "-2147483648" },
        { long.MaxValue, "9223372036854775807" },
        { new[] { 1, 2 }, "[1,2]" },
        { new List<string> { "a" }, "[\"a\"]" },
        { new Dictionary<string, int> { ["n"] = 1 }, "{\"n\":1}" },
        { new Point(1, 2), "{\"X\":1,\"Y\":2}" },
    };

    [Theory]
    [MemberData(nameof(TextForms))]
    public void Values_have_their_text_form(object? value, string text) => Assert.Equal(text, Payment.ProcessParameterValue(value));

    /// <summary>
    /// Complex values are the ones rendered as JSON. A text counts as simple although it can be
    /// enumerated, and so does a date.
    /// </summary>
    [Fact]
    public void Only_collections_and_objects_are_complex()
    {
        Assert.All(new object[] { new[] { 1 }, new List<int>(), new Dictionary<string, object>(), new Point(0, 0) },
            v => Assert.True(Payment.IsComplexDataType(v)));
        Assert.All(new object?[] { null, 1, 2L, 1.5, true, 'c', 1m, "text", DateTime.UnixEpoch },
            v => Assert.False(Payment.IsComplexDataType(v)));
    }

    /// <summary>
    /// GenerateSignature catches the failure and returns the empty text. The error line has to be
    /// fixed, because the exception's own message could carry payment data into the log.
    /// </summary>
    [Fact]
    public void A_value_that_cannot_be_rendered_gives_the_empty_signature_and_a_fixed_error_line()
    {
        var client = new Client(World);
        Assert.Equal("", Payment.GenerateSignature(new ParameterMap { { "bad", new Unrenderable() } }));
        Assert.Equal("GenerateSignature error", Assert.Single(client.Log.Entries, e => e.Level == Engine.Services.LogLevel.Error).Message);
    }

    [Fact]
    public void Base64_and_MD5_give_the_empty_text_for_absent_or_empty_input()
    {
        Assert.Equal("", Payment.Base64Encode(null));
        Assert.Equal("", Payment.Base64Encode(""));
        Assert.Equal("", Payment.CalculateMD5(null));
        // The helper returns the empty text here, not the hash that MD5 defines for zero bytes.
        Assert.Equal("", Payment.CalculateMD5(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Payment.CalculateMD5("abc"));
        // The text is encoded as UTF-8 first, so é counts as the two bytes C3 A9.
        Assert.Equal("w6k=", Payment.Base64Encode("é"));
    }

    /// <summary>
    /// The stored signature is left out when the hash is computed again, so the logged value equals
    /// the signature of the bare example. That value is in lower case, and the comparison must
    /// ignore the case of the stored one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void VerifySignature_accepts_the_stored_signature_in_either_case(bool upperCase)
    {
        var client = new Client(World);
        var signed = Payment.PrepareSignedParameters(Example());
        if (upperCase) signed["signature"] = ((string)signed["signature"]!).ToUpperInvariant();
        Assert.True(Payment.VerifySignature(signed));
        Assert.Equal("VerifySignature: b01d07a87af31a5b662e7c794308f211", client.Log.Messages.Last());
    }

    [Fact]
    public void VerifySignature_refuses_a_changed_map_a_missing_signature_and_an_empty_one()
    {
        var client = new Client(World);
        var signed = Payment.PrepareSignedParameters(Example());
        // Changed after signing, so the stored signature still belongs to the amount 10.
        signed["amount"] = 11;
        Assert.False(Payment.VerifySignature(signed));

        Assert.False(Payment.VerifySignature(Example()));
        Assert.Contains(client.Log.Entries, e => e is { Level: Engine.Services.LogLevel.Error, Message: "Parameters do not contain signature" });

        // Nothing to sign gives the empty signature; an empty stored one must not pass for it.
        Payment.SetClientSecret("");
        Assert.False(Payment.VerifySignature(new ParameterMap { { "signature", "" } }));
    }

    /// <summary>
    /// The map passed in is left untouched, and in the copy the signature keeps its place as the
    /// first key. Because an old signature is signed along with the rest, signing a signed map
    /// again gives a different result from signing it bare.
    /// </summary>
    [Fact]
    public void PrepareSignedParameters_copies_and_replaces_a_signature_in_place()
    {
        _ = new Client(World);
        var map = new ParameterMap { { "signature", "old" }, { "amount", 10 } };
        var signed = Payment.PrepareSignedParameters(map);

        Assert.Equal("old", map["signature"]);
        Assert.Equal(["signature", "amount"], signed.Keys);
        // The old entry was part of what was signed.
        Assert.Equal(Payment.GenerateSignature(map), signed["signature"]);
        Assert.NotEqual(Payment.GenerateSignature(new ParameterMap { { "amount", 10 } }), signed["signature"]);
    }

    /// <summary>
    /// A base that ends in '?' or '&amp;' is used as it is, one that already has a query gets
    /// '&amp;', and one without gets '?'.
    /// </summary>
    [Theory]
    [InlineData("page?a=1&", "page?a=1&")]
    [InlineData("page?a=1", "page?a=1&")]
    [InlineData("page?", "page?")]
    [InlineData("page", "page?")]
    public void BuildSignedUrl_joins_the_query_to_the_base(string baseUrl, string prefix)
    {
        _ = new Client(World);
        var map = new ParameterMap { { "name", "a b/c" }, { "amount", 10 } };
        var signature = Payment.GenerateSignature(map);
        // The query keeps the map's order, name before amount, although signing sorts the keys.
        // Values are escaped only in the URL; the signature covers the raw "a b/c".
        Assert.Equal(prefix + "name=a+b%2fc&amount=10&signature=" + signature, Payment.BuildSignedUrl(baseUrl, map));
    }

    /// <summary>
    /// A space becomes '+', and other escapes use lower-case hex, one per UTF-8 byte, so é gives
    /// two. Letters, digits and -._~*() pass unchanged, and null stays null.
    /// </summary>
    [Theory]
    [InlineData("a b/c", "a+b%2fc")]
    [InlineData("é", "%c3%a9")]
    [InlineData("a&b", "a%26b")]
    [InlineData("-._~*()AZaz09", "-._~*()AZaz09")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("\t\u007f", "%09%7f")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Query_escaping(string? text, string? escaped) => Assert.Equal(escaped, Payment.EscapeUrl(text));

    [Fact]
    public void The_order_id_has_an_unpadded_date_the_timestamp_six_random_digits_and_the_player()
    {
        var ninthOfJanuary = new DateTimeOffset(2025, 1, 9, 5, 0, 0, TimeSpan.Zero);
        var client = new Client(World, clock: new FixedClock(ninthOfJanuary, TimeZoneInfo.Utc));
        var stamp = ninthOfJanuary.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

        Assert.Equal((int)ninthOfJanuary.ToUnixTimeSeconds(), Payment.GetTimeStamp());
        // The random part differs on each call, and a number with a leading zero or too few digits
        // would turn up only now and then, so many ids are drawn.
        for (var i = 0; i < 500; i++)
        {
            var id = Payment.GenerateOrderId();
            // The clock makes an id start with 2025-1-9-1736398800-, followed by a number from
            // 100000 to 999999 and the player's number.
            Assert.Matches($"^2025-1-9-{stamp}-[1-9][0-9]{{5}}-57046158$", id);
            // Each new id replaces the stored one, so the preferences hold the latest.
            Assert.Equal(id, client.Preferences.GetString(Payment.OrderIdKey));
            Assert.Equal("orderId = " + id, client.Log.Messages.Last());
        }
    }

    [Fact]
    public void The_order_id_takes_the_local_date()
    {
        // 23:30 UTC on 31 December is already 1 January in Tokyo.
        var clock = new FixedClock(new DateTimeOffset(2024, 12, 31, 23, 30, 0, TimeSpan.Zero), TimeZoneInfo.CreateCustomTimeZone("UTC+9", TimeSpan.FromHours(9), "UTC+9", "UTC+9"));
        _ = new Client(World, clock: clock);
        // A date taken in UTC would start with 2024-12-31, so this prefix shows that the clock's
        // time zone is applied.
        Assert.StartsWith("2025-1-1-", Payment.GenerateOrderId());
    }

    /// <summary>
    /// Stands for an ordinary object among the test values; its properties X and Y become the JSON
    /// member names.
    /// </summary>
    public sealed record Point(int X, int Y);

    /// <summary>
    /// Rendering an object as JSON reads its properties, so this getter makes the signing fail. Its
    /// message looks like card data, which would show in the log if the exception's text were
    /// written there.
    /// </summary>
    private sealed class Unrenderable
    {
        public int Value => throw new InvalidOperationException("card 4111111111111111");
    }
}
