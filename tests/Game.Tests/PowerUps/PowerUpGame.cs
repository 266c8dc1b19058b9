using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Tests.PowerUps;

/// <summary>The game in play on level 1 with a chosen coin total, and the power-up bar's buttons by name.</summary>
public sealed class PowerUpGame
{
    public static readonly string[] Names = ["Slow", "Penetrate", "Small", "Speed", "Remove"];

    public PowerUpGame(int coins, IPreferences? preferences = null)
    {
        Preferences = preferences ?? new MemoryPreferences();
        Preferences.SetInt("COINS", coins);
        Game = new GameFixture(Preferences);
        Game.Manager.Play();
        // The play screen's items have popped in.
        Game.Host.RunFor(1f);
    }

    public GameFixture Game { get; }
    public IPreferences Preferences { get; }
    public PowerUpManager Bar => PowerUpManager.Instance!;
    public Runtime World => Game.World;
    public int Coins => ScoreManager.Instance.totalCoins;
    public bool DepositShopOpen => Shop.Instance.shopPanel!.ActiveSelf;
    public int ButtonSounds => Game.Host.SoundsPlayed.Count(s => s == "btn");
    public BulletSpawn Spawner => Game.Find("BulletSpawn").GetComponent<BulletSpawn>()!;

    public SceneObject Button(string name) => Game.Find($"Canvas/Gameplay/PowerUps/{name}/Button");

    public Image Cooldown(string name) => Button(name).GetComponent<Image>()!;

    public void Press(string name) => Game.Host.Click(Button(name));

    public void Run(float seconds) => Game.Host.RunFor(seconds);

    /// <summary>Fires a ball far in front of the rings and measures its speed over one frame of its flight.</summary>
    public (SceneObject Ball, float Speed) Fire()
    {
        Spawner.SpawnBullet(new Vector3(0.3f, 0.2f, -40f));
        var ball = World.Roots.Last(r => r.Name == "Ball");
        // Its first tween step only starts the flight.
        Game.Host.Step();
        var before = ball.Transform.Position;
        Game.Host.Step();
        return (ball, Vector3.Distance(before, ball.Transform.Position) / Game.Host.FrameSeconds);
    }
}
