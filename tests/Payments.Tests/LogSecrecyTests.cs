/*
 * Replays payment tests inside one test and then searches what they logged for secrets,
 * sign-string pieces and card data. The clients and the sandbox write to logs held by the shared
 * world, so these are emptied first, filled by the replay and scanned together at the end. The
 * tests are called as plain methods on instances made here, with theory arguments passed by hand.
 * A failed assertion in one of them ends the run before the scan.
 */
using System.Text.RegularExpressions;
using Ringbreak.PaymentSandbox;

namespace Ringbreak.Payments.Tests;

/// <summary>Runs every payment test again with all logs captured and looks in them for what must never be logged.</summary>
[Collection(PaymentCollection.Name)]
public sealed class LogSecrecyTests(PaymentWorld world)
{
    [Fact]
    public async Task No_payment_test_logs_the_secret_a_sign_string_or_card_data()
    {
        // Both logs outlive a single test, so lines left by earlier ones would otherwise be
        // scanned too. The shared collection keeps its other classes from writing at the same
        // time.
        world.ClientLog.Clear();
        world.SandboxLog.Clear();

        await RunEveryPaymentTest();

        var lines = world.ClientLog.Messages.Concat(world.SandboxLog).ToArray();
        // With nothing captured the search below would pass without having checked a line.
        Assert.NotEmpty(lines);
        // One alternation covers the whole list, and literals that could hold regex characters are
        // escaped. The digit lookarounds match a number only when it stands alone, so the same
        // digits inside a longer run, such as an id or a timestamp, do not count.
        var forbidden = new Regex(string.Join('|',
            Regex.Escape(PaymentWorld.ClientSecret),
            // Base64 of "app_key" and "card_number": pieces of every order's sign string.
            Regex.Escape("YXBwX2tleQ=="), Regex.Escape("Y2FyZF9udW1iZXI="),
            $"(?<![0-9]){PaymentCenter.CompleteCard}(?![0-9])", $"(?<![0-9]){PaymentCenter.PageCard}(?![0-9])",
            $"(?<![0-9]){PaymentCenter.DeclinedCard}(?![0-9])", "4111111111111111",
            $"(?<![0-9]){SandboxTests.SecurityCode}(?![0-9])",
            SandboxTests.CardHolder, SandboxTests.CardHolderLast, Regex.Escape(SandboxTests.CardEmail),
            // A request body: the keys alone may be logged, the members never.
            Regex.Escape("\"card_number\":")));
        Assert.Empty(lines.Where(line => forbidden.IsMatch(line)).ToArray());
    }

    private async Task RunEveryPaymentTest()
    {
        // No test runner discovers these calls: a test's log lines are scanned only if it is
        // called here, and a theory only with the arguments given here.
        var signing = new SigningTests(world);
        signing.The_example_map_signs_in_key_order_with_the_secret_last();
        signing.An_empty_map_signs_the_secret_alone_and_nothing_at_all_signs_as_empty();
        signing.Values_are_signed_as_they_are(" x ", "IHgg");
        signing.A_value_that_cannot_be_rendered_gives_the_empty_signature_and_a_fixed_error_line();
        signing.VerifySignature_accepts_the_stored_signature_in_either_case(true);
        signing.VerifySignature_refuses_a_changed_map_a_missing_signature_and_an_empty_one();
        signing.PrepareSignedParameters_copies_and_replaces_a_signature_in_place();
        signing.BuildSignedUrl_joins_the_query_to_the_base("page?a=1", "page?a=1&");
        signing.The_order_id_has_an_unpadded_date_the_timestamp_six_random_digits_and_the_player();

        var manager = new KavroGameManagerTests(world);
        manager.Start_up_takes_the_settings_sets_120_frames_per_second_and_derives_the_player_id();
        manager.A_later_warning_replaces_the_text_and_the_earlier_one_still_hides_the_panel_on_time();

        var transport = new TransportTests(world);
        transport.A_post_sends_the_map_as_compact_json_in_insertion_order_with_both_headers();
        transport.Json_texts_escape_only_quotes_backslashes_and_control_characters();
        transport.A_get_without_parameters_requests_the_bare_endpoint();
        transport.A_get_escapes_keys_and_values_in_insertion_order();
        transport.An_error_status_calls_no_callback_the_post_stays_silent_and_the_get_logs_two_errors();
        transport.A_reply_that_is_not_a_json_object_calls_no_callback();
        transport.A_failure_inside_the_callback_stops_the_routine_with_the_error_in_the_log();
        await transport.Only_the_certificate_the_settings_name_is_trusted(true);
        await transport.Only_the_certificate_the_settings_name_is_trusted(false);
        transport.Plain_http_is_never_requested();

        var sandbox = new SandboxTests(world);
        sandbox.A_card_order_signed_by_the_client_completes_at_once_and_the_callback_is_called();
        sandbox.A_declined_card_is_refused_with_a_status_other_than_1();
        // Each row is an untyped array, so the casts must follow the order and types of the
        // theory's parameters.
        foreach (var row in SandboxTests.PageCases)
            await sandbox.An_order_on_the_payment_page_ends_at_the_address_of_its_outcome(
                (string)row[0], (Game.ParameterMap)row[1], (string)row[2], (string)row[3], (int)row[4]);
        // Going through the enum's values brings in a new fault without a change here, but its
        // expected reply must then be right in Expected.
        foreach (var fault in Enum.GetValues<SandboxTests.Fault>())
            await sandbox.The_sandbox_refuses_requests_that_fail_its_checks(fault, Expected(fault).Code, Expected(fault).Reason);
        sandbox.A_replayed_payment_order_is_refused_and_calls_no_callback();
        sandbox.Another_players_order_is_not_found();

        var settings = new SettingsTests(world);
        settings.The_shipped_settings_are_sandbox_values_that_the_game_and_the_sandbox_read_alike();
    }

    /// <summary>
    /// Faults without an arm of their own fall to the last one and are expected to give 401 with
    /// unknown_app_key.
    /// </summary>
    private static (System.Net.HttpStatusCode Code, string Reason) Expected(SandboxTests.Fault fault) => fault switch
    {
        SandboxTests.Fault.WrongSignature => (System.Net.HttpStatusCode.Unauthorized, "invalid_signature"),
        SandboxTests.Fault.StaleTimestamp => (System.Net.HttpStatusCode.Unauthorized, "stale_timestamp"),
        SandboxTests.Fault.ReplayedNonce => (System.Net.HttpStatusCode.Conflict, "replayed_nonce"),
        _ => (System.Net.HttpStatusCode.Unauthorized, "unknown_app_key"),
    };
}
