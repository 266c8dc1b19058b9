/*
 * Plays through menus, a shot, pausing and closing panels with pad buttons, the stick and the
 * Escape key. Presses are queued on the world's input and take effect when the host steps a frame.
 * The firing test wraps the touch handler to record where shots land, while the balls themselves
 * still fly.
 */
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Tests.Play;

/// <summary>The game played with keys or a gamepad alone, its input going through the engine's input queue as the host sends it.</summary>
public class KeysAndPadTests
{
    /// <summary>
    /// The press only waits in the queue until a frame runs, so the step makes its effect visible
    /// to the caller's next line.
    /// </summary>
    private static void Pad(GameFixture game, PadButton button)
    {
        game.World.Input.PadPress(button);
        game.Host.Step();
    }

    [Fact]
    public void The_pad_presses_PLAY_aims_inside_the_reach_fires_there_and_pauses()
    {
        var game = new GameFixture();
        game.Host.RunFor(3f);
        Pad(game, PadButton.Down);
        Assert.Same(game.Find("Canvas/MainMenu/Play").GetComponent<Button>(), game.World.Ui.Focused);
        Pad(game, PadButton.A);
        Assert.True(game.Find("Canvas/Gameplay").ActiveSelf);
        var centre = game.World.Ui.ScreenSize / 2;
        // Waits up to 3 seconds for the gameplay area to take presses at the screen centre. Layout
        // runs on each try so that the hit test uses current positions.
        Assert.True(game.Host.RunUntil(() => { game.World.Ui.Layout(); return game.World.Ui.TakesPressAt(centre); }, 3f));
        game.Host.RunFor(1.1f);

        var touch = game.Find("Canvas/Gameplay").GetComponent<TouchInput>()!;
        var fire = touch.Handler!;
        var shots = new List<Vector3>();
        // Passes the point on to the original handler after noting it; without that call no ball
        // would appear and the count below would fail.
        touch.Handler = p => { shots.Add(p); fire(p); };
        var balls = game.World.Roots.Count(r => r.Name == "Ball");
        // A diagonal push of length about 0.99, held for 3 seconds to bring the aim out to its
        // limit.
        game.World.Input.MoveStick(new Vector2(-0.7f, -0.7f));
        game.Host.RunFor(3f);
        game.World.Input.MoveStick(Vector2.Zero);
        Pad(game, PadButton.A);
        var shot = Assert.Single(shots);
        // The aim must get at least nine tenths of the way out and must not pass the reach itself.
        Assert.InRange(Vector3.Distance(shot, touch.PlanePoint), 0.9f * touch.Reach, touch.Reach);
        Assert.Equal(balls + 1, game.World.Roots.Count(r => r.Name == "Ball"));

        Pad(game, PadButton.Start);
        Assert.True(game.Manager.IsPaused);
        // Nothing behind the pause screen fires.
        Pad(game, PadButton.A);
        Assert.Single(shots);
        game.Host.RunFor(0.5f);
        Pad(game, PadButton.B);
        Assert.False(game.Manager.IsPaused);
    }

    [Theory]
    [InlineData("Canvas/MainMenu/Skins", "Canvas/SkinShop")]
    [InlineData("HUD/Coins/Deposit", "Canvas/DepositShop")]
    public void Escape_and_B_close_the_panel_on_top_through_its_back_button(string opener, string panel)
    {
        // A new game for each way of going back, so the second starts with the panel closed and
        // the menu showing.
        foreach (var back in new Action<GameFixture>[] { g => g.Host.Press(Key.Escape), g => Pad(g, PadButton.B) })
        {
            var game = new GameFixture();
            game.Click(opener);
            game.Host.RunFor(2f);
            Assert.True(game.Find(panel).ActiveSelf);
            back(game);
            game.Host.RunFor(1f);
            Assert.False(game.Find(panel).ActiveSelf);
            Assert.True(game.Find("Canvas/MainMenu").ActiveSelf);
        }
    }
}
