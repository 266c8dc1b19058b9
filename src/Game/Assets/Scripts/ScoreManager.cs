using System.Globalization;
using Ringbreak.Engine;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;
using Ringbreak.Game.Scene;

namespace Ringbreak.Game;

/// <summary>The coin total: loaded from the preferences, shown, and changed only through <see cref="AddCoins"/>.</summary>
public sealed class ScoreManager : Component
{
    public const string CoinsKey = "COINS";

    public int totalCoins;
    public int defaultCoins = 25;
    public Label? coinsTxt;

    public static ScoreManager Instance { get => Single.Current!; private set => Single.Current = value; }
    private static readonly SingleInstance<ScoreManager> Single = new();

    protected override bool WantsUpdate => false;

    protected override void OnCreated() => Instance = this;

    protected override void OnStart()
    {
        totalCoins = World.Preferences.GetInt(CoinsKey, defaultCoins);
        UpdateCoinUI();
    }

    /// <summary>
    /// Adds a gain or a spending; the stored total moves by the same amount, in one step of the store (never a read
    /// followed by a write), together with <paramref name="alongWith"/>: all of it is stored or none.
    /// </summary>
    public void AddCoins(int coinsToAdd, params ReadOnlySpan<PreferenceChange> alongWith)
    {
        SoundManager.instance?.PlaySound(SoundManager.instance.cash);
        totalCoins += coinsToAdd;
        Span<PreferenceChange> changes = new PreferenceChange[alongWith.Length + 1];
        changes[0] = PreferenceChange.AddInt(CoinsKey, coinsToAdd, defaultCoins);
        alongWith.CopyTo(changes[1..]);
        World.Preferences.Apply(changes);
        UpdateCoinUI();
    }

    /// <summary>The label shows the total; a counter on it rolls up to a gain and ends on the same text.</summary>
    public void UpdateCoinUI()
    {
        if (coinsTxt is null) return;
        if (coinsTxt.GetComponent<CoinCounter>() is { } counter) counter.Show(totalCoins);
        else coinsTxt.Text = totalCoins.ToString(CultureInfo.InvariantCulture);
    }
}
