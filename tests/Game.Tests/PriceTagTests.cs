using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;
using Ringbreak.Game.Scene;
using Ringbreak.Game.Tests.PowerUps;

namespace Ringbreak.Game.Tests;

/// <summary>Prices in coins: the coin icon beside the amount the Parts' labels show, dimmed while the player cannot pay.</summary>
public class PriceTagTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(7975, "7,975")]
    [InlineData(50000, "50,000")]
    [InlineData(-1500, "-1,500")]
    public void Coin_amounts_are_grouped_by_thousands(int coins, string text)
    {
        Assert.Equal(text, CoinText.Format(coins));
        // The overload that takes text is compared for amounts from zero up; the negative row goes
        // through the int overload alone.
        if (coins >= 0) Assert.Equal(text, CoinText.Format(coins.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Theory]
    [InlineData(99, true)]
    [InlineData(100, false)]
    public void A_power_up_price_keeps_its_digits_beside_the_coin_icon_and_is_dimmed_below_it_yet_still_opens_the_deposit_shop(int coins,
        bool dimmed)
    {
        var game = new PowerUpGame(coins);
        game.Game.Host.Step();
        foreach (var name in PowerUpGame.Names)
        {
            var tag = Tag(game.Game, $"Canvas/Gameplay/PowerUps/{name}/Button/Price");
            Assert.Equal("100", tag.amount!.Text);
            Assert.True(tag.icon!.Object.ActiveSelf);
            Assert.Equal(dimmed, tag.Dimmed);
            Assert.Equal(dimmed, tag.amount.Color != Art.Text);
            // Side by side: the icon's right edge left of where the digits start.
            Assert.True(Right(tag.icon) < Left(tag.amount, 3));
        }
        game.Press("Slow");
        Assert.Equal(dimmed, game.DepositShopOpen);

        // Coins bought or spent change the look at the next frame.
        ScoreManager.Instance.AddCoins(dimmed ? 1 : -1);
        game.Game.Host.Step();
        // Both rows swap their look. From 99, the refused press costs nothing and one coin more
        // makes 100, so the tag lights up. From 100, Slow has taken everything and one coin less
        // makes -1, so it dims.
        Assert.Equal(!dimmed, Tag(game.Game, "Canvas/Gameplay/PowerUps/Speed/Button/Price").Dimmed);
    }

    [Theory]
    [InlineData(999, true)]
    [InlineData(1000, false)]
    public void The_skin_price_shows_the_coin_icon_and_dims_the_buy_button_below_it_and_SELECT_shows_alone(int coins, bool dimmed)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("COINS", coins);
        prefs.SetInt("Bullets2", 1);
        var game = new GameFixture(prefs);
        game.Click("Canvas/MainMenu/Skins");
        game.Host.RunFor(1f);
        var tag = Tag(game, "Canvas/SkinShop/Buy/Price");
        var face = game.Find("Canvas/SkinShop/Buy").GetComponent<Image>()!;
        // The first ball skin is owned, and in use: its SELECT cannot be had again.
        Assert.Equal(ShopManager.Owned, tag.amount!.Text);
        Assert.False(tag.icon!.Object.ActiveSelf);
        Assert.True(tag.Dimmed);
        Assert.NotEqual(Art.Accent, face.Color);

        game.Host.Click(game.Find("Canvas/SkinShop/Next"));
        game.Host.Step();
        Assert.Equal("1000", tag.amount.Text);
        Assert.True(tag.icon.Object.ActiveSelf);
        Assert.Equal(dimmed, tag.Dimmed);
        Assert.Equal(dimmed, face.Color != Art.Accent);

        // Owned and not in use: SELECT alone, undimmed, whatever the coins.
        game.Host.Click(game.Find("Canvas/SkinShop/Next"));
        game.Host.Step();
        Assert.Equal(ShopManager.Owned, tag.amount.Text);
        Assert.False(tag.icon.Object.ActiveSelf);
        Assert.False(tag.Dimmed);
        Assert.Equal(Art.Accent, face.Color);
        game.Host.Click(game.Find("Canvas/SkinShop/Previous"));

        game.Host.Click(game.Find("Canvas/SkinShop/Buy"));
        Assert.Equal(dimmed, Shop.Instance.shopPanel!.ActiveSelf);
    }

    private static PriceTag Tag(GameFixture game, string path) => game.Find(path).GetComponent<PriceTag>()!;

    /// <summary>
    /// Position is taken as the rectangle's centre, so the edge lies half a width further: X 10 and
    /// width 20 give 20.
    /// </summary>
    private static float Right(Image image) => image.GetComponent<UiRect>()!.Position.X + image.GetComponent<UiRect>()!.Size.X / 2;

    /// <summary>Where a centred text of <paramref name="length"/> digits starts, at about 0.6 em a digit.</summary>
    private static float Left(Label label, int length) => label.GetComponent<UiRect>()!.Position.X - length * 0.6f * label.FontSize / 2;
}
