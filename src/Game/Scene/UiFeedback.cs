using System.Globalization;
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Audio;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Scene;

/// <summary>
/// How the screens answer the player: a soft tick for every button press, coins that fly into the counter when
/// coins are won (the counter pops as each one lands, with the amount floating beside it), and a spending that
/// names its amount and pops the button that bought something. It watches the coin total rather than the
/// purchases themselves, so every way of gaining or spending is answered alike.
/// </summary>
public sealed class UiFeedback : Component
{
    public const int FlyingCoins = 10;
    public const float FlySeconds = 0.55f;
    /// <summary>Coins leave one after another, this far apart.</summary>
    public const float CoinGap = 0.045f;
    public const float AmountSeconds = 1.1f;

    private struct Flight
    {
        public Vector2 From;
        public Vector2 Via;
        /// <summary>Seconds until it leaves (negative once under way).</summary>
        public float Age;
        public bool Landed;
    }

    private readonly Flight[] _flights = new Flight[FlyingCoins];
    private int _coins;
    private bool _counted;
    private Button? _clicked;
    private int _clickedFrame = -1;
    private float _amountAge = float.PositiveInfinity;

    public AudioClip? click;
    /// <summary>The coin counter's box: coins fly to its icon, and it pops as they land.</summary>
    public UiRect? counter;
    public Vector2 counterIcon;
    public UiRect[] coins = [];
    /// <summary>"+25" or "−100" beside the counter after a change.</summary>
    public Label? amount;
    /// <summary>Where won coins come from: the middle of the screen, where the won screen names its reward.</summary>
    public Vector2 source = new(540, 760);

    public static UiFeedback? Instance { get => Single.Current; private set => Single.Current = value; }
    private static readonly SingleInstance<UiFeedback> Single = new();

    protected override void OnCreated()
    {
        Instance = this;
        // The close buttons of the ad and the payment page are the engine's: they tick like the game's own.
        World.Ui.OverlayButtonClicked += Clicked;
    }

    protected override void OnDestroyed() => World.Ui.OverlayButtonClicked -= Clicked;

    /// <summary>Every button of the screens calls this when pressed.</summary>
    public void Clicked(Button button)
    {
        if (click is not null) SoundManager.instance?.PlaySound(click);
        _clicked = button;
        _clickedFrame = World.Clock.FrameCount;
    }

    /// <summary>Sends <see cref="FlyingCoins"/> coins from <paramref name="from"/> (reference space) to the counter.</summary>
    public void FlyCoins(Vector2 from)
    {
        var random = World.Random;
        for (var i = 0; i < _flights.Length; i++)
        {
            // Each coin bursts out a little way first, then curves into the counter.
            var angle = random.Range(0f, MathF.Tau);
            var spread = random.Range(60f, 170f);
            _flights[i] = new Flight
            {
                From = from,
                Via = from + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * spread,
                Age = -i * CoinGap,
            };
            coins[i].Object.SetActive(true);
            coins[i].Position = from;
            coins[i].Transform.LocalScale = Vector3.Zero;
        }
    }

    /// <summary>Whether coins are on their way to the counter.</summary>
    public bool CoinsFlying
    {
        get
        {
            foreach (var coin in coins)
                if (coin.Object.ActiveSelf) return true;
            return false;
        }
    }

    protected override void OnLateUpdate()
    {
        // Real time: a paused run's coins still land.
        var dt = World.Clock.UnscaledDeltaTime;
        WatchCoins();
        for (var i = 0; i < _flights.Length; i++)
        {
            var coin = coins[i];
            if (!coin.Object.ActiveSelf) continue;
            ref var f = ref _flights[i];
            f.Age += dt;
            if (f.Age < 0f) continue;
            var k = Math.Clamp(f.Age / FlySeconds, 0f, 1f);
            var eased = k * k * (3f - 2f * k);
            // A quadratic curve through the burst point, ending on the counter's coin.
            var a = Vector2.Lerp(f.From, f.Via, eased);
            var b = Vector2.Lerp(f.Via, counterIcon, eased);
            coin.Position = Vector2.Lerp(a, b, eased);
            coin.Transform.LocalScale = new Vector3(MathF.Min(1f, f.Age * 8f) * (1f - 0.35f * k));
            if (k < 1f) continue;
            coin.Object.SetActive(false);
            Pop(counter?.Transform, 0.18f);
        }
        UpdateAmount(dt);
    }

    private void WatchCoins()
    {
        if (ScoreManager.Instance is not { } score) return;
        var total = score.totalCoins;
        if (!_counted)
        {
            (_coins, _counted) = (total, true);
            return;
        }
        if (total == _coins) return;
        var change = total - _coins;
        _coins = total;
        ShowAmount(change);
        if (change > 0)
        {
            FlyCoins(source);
            return;
        }
        // A spending: the button that bought something pops, as the coins go.
        Pop(counter?.Transform, 0.12f);
        if (_clicked is not null && _clickedFrame == World.Clock.FrameCount) Pop(_clicked.Transform, 0.25f);
    }

    private void ShowAmount(int change)
    {
        if (amount is null) return;
        amount.Text = (change > 0 ? "+" : "-") + Math.Abs((long)change).ToString(CultureInfo.InvariantCulture);
        amount.Color = change > 0 ? Art.Coin : Art.Negative;
        amount.Object.SetActive(true);
        _amountAge = 0f;
    }

    private void UpdateAmount(float dt)
    {
        if (amount is null || !amount.Object.ActiveSelf) return;
        _amountAge += dt;
        if (_amountAge >= AmountSeconds)
        {
            amount.Object.SetActive(false);
            return;
        }
        var k = _amountAge / AmountSeconds;
        amount.Color = amount.Color.WithAlpha(k < 0.7f ? 1f : (1f - k) / 0.3f);
        if (amount.Object.GetComponent<UiRect>() is { } rect) rect.Position = AmountHome + new Vector2(0, 60f * k);
    }

    private static readonly Vector2 AmountHome = new(870, 190);

    private void Pop(Transform? target, float by)
    {
        if (target is null) return;
        World.Tweens.Complete(target, withCallbacks: false);
        target.LocalScale = Vector3.One;
        World.Tweens.PunchScale(target, new Vector3(by), 0.3f, 6, 1f);
    }

    /// <summary>The coins that fly, the floating amount and the component, on the HUD above the counter.</summary>
    public static UiFeedback Build(UiFactory ui, Runtime world, Transform hud, UiRect counter, Vector2 counterIcon,
        Sprite coin, AudioClip click)
    {
        var pool = new UiRect[FlyingCoins];
        for (var i = 0; i < pool.Length; i++)
        {
            var image = ui.Image(hud, "FlyingCoin", counterIcon, new Vector2(64), Color.White, coin);
            image.Object.SetActive(false);
            pool[i] = image.Object.GetComponent<UiRect>()!;
        }
        var amount = ui.Text(hud, "CoinChange", "", AmountHome, 56, Art.Coin, bold: true, width: 340);
        amount.Object.SetActive(false);
        return world.CreateObject("UiFeedback").AddComponent<UiFeedback>(f =>
        {
            f.click = click;
            f.counter = counter;
            f.counterIcon = counterIcon;
            f.coins = pool;
            f.amount = amount;
        });
    }
}
