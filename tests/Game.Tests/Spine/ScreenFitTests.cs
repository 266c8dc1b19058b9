using System.Numerics;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Tests.Spine;

/// <summary>
/// Every screen's text stays inside the window, through its whole pop-in (overshoot included), at the window shapes
/// the game is seen in: its own 540×960, full screen on a 1080×1920 portrait display, and the letterboxed 304×540 view of a
/// landscape 960×540 window. Text widths are estimated from the game's font (DejaVu Sans) per character class.
/// </summary>
public class ScreenFitTests
{
    public static readonly TheoryData<float, float> Shapes = new() { { 540, 960 }, { 1080, 1920 }, { 304, 540 } };

    /// <summary>
    /// Advance widths of DejaVu Sans (and Bold) in ems, by character class: close to the font's own for the letters,
    /// digits and signs the game's screens use.
    /// </summary>
    private static float Advance(char c, bool bold) => c switch
    {
        ' ' or '.' or ',' or ':' or ';' or '!' or '\'' => bold ? 0.35f : 0.32f,
        'i' or 'l' or 'j' or 'I' => bold ? 0.37f : 0.29f,
        'r' or 't' or 'f' => bold ? 0.5f : 0.4f,
        'm' or 'w' => bold ? 1.04f : 0.92f,
        'M' or 'W' => bold ? 1f : 0.9f,
        'E' or 'F' or 'L' or 'T' or 'P' or 'S' or 'Z' or 'Y' or 'J' => bold ? 0.69f : 0.62f,
        'O' or 'Q' or 'G' or 'C' or 'D' or 'N' or 'H' or 'U' => bold ? 0.84f : 0.76f,
        >= 'A' and <= 'Z' => bold ? 0.77f : 0.69f,
        >= '0' and <= '9' => bold ? 0.7f : 0.64f,
        >= 'a' and <= 'z' => bold ? 0.69f : 0.61f,
        _ => bold ? 0.8f : 0.72f,
    };

    /// <summary>The host sizes text by its line height (ascent plus descent, 1.164 em in DejaVu), so an em is this much of the size.</summary>
    private const float EmPerSize = 1f / 1.164f;

    internal static float TextWidth(in UiDrawItem item)
    {
        var em = 0f;
        foreach (var c in item.Text!) em += Advance(c, item.Bold);
        return em * item.FontSize * EmPerSize;
    }

    /// <summary>Steps the game a frame at a time for <paramref name="seconds"/>, checking each frame's text.</summary>
    private static void CheckFor(GameFixture game, string screen, float seconds, Vector2 window, List<string> faults)
    {
        for (var t = 0f; t < seconds; t += game.Host.FrameSeconds)
        {
            game.Host.Step();
            game.World.Ui.Layout();
            foreach (ref readonly var item in game.World.Ui.DrawList)
            {
                // A panel that closes fades out as it grows by a fifth; what is judged is what a screen shows.
                if (item.Kind != UiDrawKind.Label || string.IsNullOrEmpty(item.Text) || item.Color.A < 0.999f) continue;
                var width = TextWidth(item);
                var left = item.Alignment switch
                {
                    TextAlignment.Left => item.Rect.X,
                    TextAlignment.Right => item.Rect.X + item.Rect.Width - width,
                    _ => item.Rect.X + (item.Rect.Width - width) / 2f,
                };
                var tolerance = 2f * window.X / 1080f;
                if (left < -tolerance || left + width > window.X + tolerance || item.Rect.Y < -tolerance || item.Rect.Y + item.Rect.Height > window.Y + tolerance)
                {
                    faults.Add($"{screen}: \"{item.Text}\" spans {left:0}..{left + width:0} and {item.Rect.Y:0}..{item.Rect.Y + item.Rect.Height:0} in a {window.X:0}×{window.Y:0} window at {t:0.00} s");
                    return;
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void NoScreenPutsTextOutsideTheWindow(float width, float height)
    {
        var prefs = new Ringbreak.Engine.Storage.MemoryPreferences();
        prefs.SetInt("COINS", 99999);
        prefs.SetInt("LEVEL", 100);
        var game = new GameFixture(prefs);
        var window = new Vector2(width, height);
        game.World.Ui.ScreenSize = window;
        var faults = new List<string>();
        void Click(string path)
        {
            game.World.Ui.Layout();
            game.Host.Click(game.Find(path));
        }

        CheckFor(game, "main menu", 1.5f, window, faults);
        Click("Canvas/MainMenu/Skins");
        CheckFor(game, "skins", 1.2f, window, faults);
        foreach (var tab in new[] { "TARGET", "BACKGROUND" })
        {
            Click("Canvas/SkinShop/Tab" + tab);
            CheckFor(game, "skins " + tab, 0.6f, window, faults);
        }
        Click("Canvas/SkinShop/Back");
        CheckFor(game, "back to the menu", 1.2f, window, faults);

        Click("Canvas/MainMenu/Play");
        CheckFor(game, "play", 1.2f, window, faults);
        Click("Canvas/Gameplay/Pause");
        CheckFor(game, "pause", 0.3f, window, faults);
        Click("HUD/Paused/Resume");

        Click("HUD/Coins/Deposit");
        CheckFor(game, "coin shop", 1.5f, window, faults);
        game.World.Ui.Layout();
        game.Host.Click(game.Find("Canvas/DepositShop/Packages").Transform.GetChild(0).Object);
        CheckFor(game, "payment choice", 1.2f, window, faults);
        Click("Canvas/ConfirmWindow/Card/CreditCard");
        CheckFor(game, "card form", 1.2f, window, faults);
        Ringbreak.Game.Deposit.Instance.CloseDepositPanel();
        Ringbreak.Game.Shop.Instance.CloseShopPanel();
        game.Host.RunFor(1f);

        game.Manager.levelFailedScreen!.Animate();
        CheckFor(game, "failed", 1.5f, window, faults);
        game.Manager.levelCompleteScreen!.Animate();
        CheckFor(game, "won", 1.5f, window, faults);
        KavroGameManager.Instance.StartWarning("Progress could not be saved: the disk is full");
        CheckFor(game, "warning", 0.5f, window, faults);

        Assert.Empty(faults);
    }
}
