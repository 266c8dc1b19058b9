using System.Globalization;
using Ringbreak.Engine;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game;

/// <summary>The coin total: loaded from the preferences, shown, and changed only through <see cref="AddCoins"/>.</summary>
public sealed class ScoreManager : Component
{
    public const string CoinsKey = "COINS";

    public int totalCoins;
    public int defaultCoins = 25;
    public Label? coinsTxt;

    public static ScoreManager Instance { get; private set; } = null!;

    protected override bool WantsUpdate => false;

    protected override void OnCreated() => Instance = this;

    protected override void OnStart()
    {
        totalCoins = World.Preferences.GetInt(CoinsKey, defaultCoins);
        UpdateCoinUI();
    }

    /// <summary>Adds a gain or a spending; the stored total moves by the same amount and is written at once.</summary>
    public void AddCoins(int coinsToAdd)
    {
        SoundManager.instance?.PlaySound(SoundManager.instance.cash);
        totalCoins += coinsToAdd;
        var stored = World.Preferences.GetInt(CoinsKey, defaultCoins);
        World.Preferences.SetInt(CoinsKey, stored + coinsToAdd);
        UpdateCoinUI();
    }

    public void UpdateCoinUI()
    {
        if (coinsTxt is not null) coinsTxt.Text = totalCoins.ToString(CultureInfo.InvariantCulture);
    }
}
