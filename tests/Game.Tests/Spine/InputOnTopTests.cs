using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Tests.Spine;

/// <summary>
/// Input reaches only what is on top: on every screen of the game, a grid of presses over the whole view, each
/// followed by a frame. A press on one of the screen's own widgets (or the coin counter's) is that widget's;
/// anywhere else nothing may react: no ball, no coin spent or earned, no panel opened or closed. The warning strip,
/// shown on each screen, covers none of its buttons and lets no tap through.
/// </summary>
public class InputOnTopTests
{
    private const float GridStep = 30f;
    private const int Coins = 5000;

    public static TheoryData<string> Screens => new() { "menu", "skins", "won", "failed", "coin shop", "choose payment", "card form" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void OnlyTheScreensOwnWidgetsReact(string screen)
    {
        var game = Open(screen, out var own);
        var warning = ShowWarning(game);
        game.World.Ui.Layout();
        foreach (var button in Buttons(game, own))
            Assert.False(Overlap(warning.ScreenRect, button.GetComponent<UiRect>()!.ScreenRect),
                $"on the {screen} screen the warning covers {button.Object.Name}");

        var state = State(game);
        var size = game.World.Ui.ScreenSize;
        for (var y = GridStep / 2; y < size.Y; y += GridStep)
            for (var x = GridStep / 2; x < size.X; x += GridStep)
            {
                var point = new Vector2(x, y);
                game.World.Ui.Layout();
                if (OwnWidget(game.World.Ui.HitTest(point), own)) continue;
                game.Host.Tap(point);
                Assert.True(state == State(game), $"on the {screen} screen a press at {point} changed {state} to {State(game)}");
            }
    }

    private static GameFixture Open(string screen, out SceneObject[] own)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("COINS", Coins);
        var game = new GameFixture(prefs);
        game.Host.RunFor(1.5f);
        var hud = game.Find("HUD");
        switch (screen)
        {
            case "skins":
                game.Click("Canvas/MainMenu/Skins");
                break;
            case "won":
                Play(game);
                game.Manager.gameOver = true;
                game.Manager.LevelComplete();
                break;
            case "failed":
                Play(game);
                game.Manager.GameOver();
                break;
            case "coin shop" or "choose payment" or "card form":
                game.Click("HUD/Coins/Deposit");
                if (screen == "coin shop") break;
                game.Click("Canvas/DepositShop/Packages/Package");
                if (screen == "choose payment") break;
                game.Click("Canvas/ConfirmWindow/Card/CreditCard");
                break;
        }
        game.Host.RunFor(2f);
        var top = screen switch
        {
            "menu" => "MainMenu",
            "skins" => "SkinShop",
            "won" => "LevelComplete",
            "failed" => "LevelFailed",
            "coin shop" => "DepositShop",
            "choose payment" => "ConfirmWindow",
            _ => "DepositForm",
        };
        own = [game.Find("Canvas/" + top), hud];
        return game;
    }

    private static void Play(GameFixture game)
    {
        game.Click("Canvas/MainMenu/Play");
        game.Host.RunFor(2.2f);
    }

    private static UiRect ShowWarning(GameFixture game)
    {
        KavroGameManager.Instance.StartRoutine(KavroGameManager.Instance.StartWarning("complete!"));
        game.Host.Step();
        return game.Find("HUD/WarningPanel").GetComponent<UiRect>()!;
    }

    private static List<Button> Buttons(GameFixture game, SceneObject[] own)
    {
        var buttons = new List<Button>();
        foreach (var b in game.World.Sets.Of<Button>())
            if (b.Interactable && own.Any(root => IsUnder(b.Transform, root.Transform))) buttons.Add(b);
        return buttons;
    }

    /// <summary>Whether a press at the hit object is for a widget of the screen on top: a button, a field, or a part of one.</summary>
    private static bool OwnWidget(SceneObject? hit, SceneObject[] own)
    {
        if (hit is null || !own.Any(root => IsUnder(hit.Transform, root.Transform))) return false;
        for (var t = hit.Transform; t is not null; t = t.Parent)
            if (t.Object.GetComponent<Button>() is not null || t.Object.GetComponent<InputField>() is not null) return true;
        return false;
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (at == root) return true;
        return false;
    }

    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>What a stray press must not change: the balls in flight, the coins, the panels open.</summary>
    private static string State(GameFixture game)
    {
        var balls = game.World.Roots.Count(r => r.Name == "Ball" && r.ActiveSelf);
        var canvas = game.Find("Canvas").Transform;
        var panels = Enumerable.Range(0, canvas.ChildCount).Select(canvas.GetChild)
            .Where(c => c.Object.ActiveSelf && c.Object.GetComponent<Game.UIElement>() is not null).Select(c => c.Object.Name);
        return $"{balls} balls, {ScoreManager.Instance.totalCoins} coins, panels {string.Join(" ", panels)}";
    }
}
