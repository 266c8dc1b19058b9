using System.Globalization;
using System.Numerics;
using Xunit.Abstractions;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>Keys typed in the real window go to the field that had the focus when each was pressed.</summary>
[Collection(WindowCollection.Name)]
public sealed class TypingTests(ITestOutputHelper output)
{
    private static readonly Region FormTitle = new(140, 220, 940, 340);
    // The card form's security code and first name wells, their centres and the text in them.
    private static readonly Vector2 Cvc = new(780, 827);
    private static readonly Vector2 FirstName = new(300, 1017);
    private static readonly Region CvcText = new(560, 790, 1000, 865);
    private static readonly Region FirstNameText = new(80, 980, 520, 1055);

    /// <summary>
    /// Typed a key every 20 ms and clicked on the next field at once, as a quick hand does: the last keys and the click
    /// often reach the game within one frame, at the game's own rate and more so at 10 frames a second. Four times over,
    /// the security code emptied first each time: a key that went astray stays in the first name.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void Keys_typed_just_before_a_click_on_another_field_stay_in_the_field_they_were_typed_in(int maxFps)
    {
        var name = nameof(Keys_typed_just_before_a_click_on_another_field_stay_in_the_field_they_were_typed_in) + (maxFps > 0 ? $"-{maxFps}fps" : "");
        using var game = new GameWindow(name, seed: 1,
            arguments: maxFps > 0 ? ["--max-fps", maxFps.ToString(CultureInfo.InvariantCulture)] : null);
        var play = new RingPlay(game, output);
        var menu = game.WaitForText("menu", RingPlay.StartLimit, RingPlay.PlayButton, "PLAY");
        Assert.True(menu.Found is not null, $"The main menu did not show ({menu.Shot.Path}, read '{menu.Text}').");
        CoinShop.ChoosePackage(game, 0, CoinShop.CreditCard);
        CoinShop.Expect(game, "form", FormTitle, "CARD PAYMENT");

        var firstName = game.ToWindow(FirstName);
        for (var round = 0; round < 4; round++)
        {
            game.ClickReference(Cvc.X, Cvc.Y);
            Thread.Sleep(500);
            // One xdotool run, so that nothing but its own 20 ms lies between the keys and the click ("type" would take
            // the rest of the line as text, "key" ends at the next command).
            Tool.Run("xdotool", "key", "--delay", "20", "ctrl+a", "BackSpace", "1", "2", "3",
                "mousemove", "--window", game.WindowId, Px(firstName.X), Px(firstName.Y), "click", "1");
            Thread.Sleep(500);
        }
        game.Type("Ann");

        var (typed, shot) = game.WaitForPicture("typed", RingPlay.ScreenLimit,
            picture => game.Read(picture, FirstNameText).Contains("Ann", StringComparison.Ordinal));
        play.Keep(shot, "typed");
        var cvc = game.Read(shot, CvcText);
        var first = game.Read(shot, FirstNameText);
        output.WriteLine($"security code '{cvc}', first name '{first}'");
        Assert.True(typed, $"No 'Ann' was read in the first name in {shot.Path} (read '{first}').");
        Assert.Equal("123", CoinShop.Digits(cvc));
        Assert.Equal("", CoinShop.Digits(first));
    }

    private static string Px(float value) => ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture);
}
