/*
 * Checks what the payment side sets up when the game's scene starts: the frame rate target, an
 * eight-digit player id that is also logged, and the timed warning panel.
 */
namespace Ringbreak.Game.Tests.Spine;

public class PaymentCenterSceneTests
{
    [Fact]
    public void TheSceneAsksFor120FramesDerivesThePlayerId_AndShowsWarningsForThreeSeconds()
    {
        var game = new GameFixture();
        Assert.Equal(120, game.World.TargetFrameRate);
        Assert.Contains(game.Host.Log.Messages, m => m.StartsWith("userId = ", StringComparison.Ordinal));
        Assert.InRange(KavroGameManager.userId, 10_000_000, 99_999_999);

        var panel = game.Find("HUD/WarningPanel");
        Assert.False(panel.ActiveSelf);
        Payment.Instance.StartRoutine(KavroGameManager.Instance.StartWarning("complete!"));
        // No frame has run yet, so the warning must appear within the StartRoutine call.
        Assert.True(panel.ActiveSelf);
        Assert.Equal("complete!", game.Text("HUD/WarningPanel/WarningText"));
        game.Host.RunFor(3.05f);
        Assert.False(panel.ActiveSelf);
    }
}
