/*
 * Checks the player id derived from a device identifier, the state the manager takes over at
 * start-up, and how overlapping warnings share one panel. The id tests call the static generator
 * directly, while the others build a headless client and step its frames by hand. Time therefore
 * passes only as frames are stepped, and each assertion belongs to an exact frame count.
 */
using Ringbreak.Engine;
using Ringbreak.Game;

namespace Ringbreak.Payments.Tests;

public sealed class KavroGameManagerTests(PaymentWorld world) : PaymentTest(world)
{
    [Theory]
    [InlineData("abc", 57_046_158)]
    [InlineData("", 48_006_658)]
    public void The_player_id_folds_the_digest_of_the_device_identifier(string device, long id) =>
        Assert.Equal(id, KavroGameManager.GenerateUniqueUserId(device));

    [Fact]
    public void The_player_id_always_has_eight_digits()
    {
        for (var i = 0; i < 20_000; i++)
            Assert.InRange(KavroGameManager.GenerateUniqueUserId("device-" + i), 10_000_000, 99_999_999);
    }

    [Fact]
    public void Start_up_takes_the_settings_sets_120_frames_per_second_and_derives_the_player_id()
    {
        // Without the first step the manager already holds its instance and settings, but userId
        // stays 0; the single step below derives it.
        var client = new Client(World, start: false);
        Assert.Equal(0, KavroGameManager.userId);
        Assert.Same(client.Manager, KavroGameManager.Instance);
        Assert.Equal(World.Settings.PaymentApiBaseUrl, KavroGameManager.API);
        Assert.Equal(PaymentWorld.AppKey, KavroGameManager.app_key_ak);
        Assert.Equal(World.Settings.CallbackUrl, KavroGameManager.callback_url);

        client.World.Step(Client.Frame);

        Assert.Equal(120, client.World.TargetFrameRate);
        Assert.Equal(57_046_158, KavroGameManager.userId);
        Assert.Equal("userId = 57046158", Assert.Single(client.Log.Messages));
    }

    [Fact]
    public void A_later_warning_replaces_the_text_and_the_earlier_one_still_hides_the_panel_on_time()
    {
        var client = new Client(World);
        var first = client.Payment.StartRoutine(client.Manager.StartWarning("first"));
        Assert.True(client.Panel.ActiveSelf);
        Assert.Equal("first", client.Text.Text);

        StepFor(client, 1f);
        var second = client.Payment.StartRoutine(client.Manager.StartWarning("second"));
        Assert.Equal("second", client.Text.Text);

        StepFor(client, 1.95f);
        Assert.True(client.Panel.ActiveSelf);
        StepFor(client, 0.1f);
        // Three seconds after the first warning: hidden, though the second has shown for two seconds only.
        Assert.True(first.IsDone);
        Assert.False(client.Panel.ActiveSelf);
        Assert.Equal("", client.Text.Text);

        // The first routine has already hidden the panel, so it is shown again by hand to make the
        // second routine's own hiding visible. That routine began at 1 s: at 3.95 s it has run
        // 2.95 s, at 4.05 s it is over.
        client.Panel.SetActive(true);
        StepFor(client, 0.9f);
        Assert.False(second.IsDone);
        Assert.True(client.Panel.ActiveSelf);
        StepFor(client, 0.1f);
        Assert.True(second.IsDone);
        Assert.False(client.Panel.ActiveSelf);
    }

    private static void StepFor(Client client, float seconds)
    {
        // Rounding before the cast keeps a quotient just under a whole number from losing a frame;
        // 1.95 s gives 117 frames.
        for (var i = 0; i < (int)MathF.Round(seconds / Client.Frame); i++) client.World.Step(Client.Frame);
    }
}
