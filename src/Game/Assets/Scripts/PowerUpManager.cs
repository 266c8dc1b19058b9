using System.Collections;
using System.Globalization;
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.Tweening;
using Ringbreak.Engine.UI;
using Ringbreak.Game.Scene;

namespace Ringbreak.Game;

/// <summary>
/// The bar of five power-ups bought with coins during play, and their timed effects: slower rings, faster balls, the
/// last ring's black segment turned white, balls that pass through one white wall, and shrunk scene parts.
/// </summary>
public sealed class PowerUpManager : Component
{
    public const string SlowKey = "SLOW";
    public const string PenetrateKey = "PENETRATE";
    public const string SmallKey = "SMALL";
    /// <summary>The cooldown fill always takes this long, whatever the power-up's own duration.</summary>
    public const float CooldownSeconds = 5f;
    public const float SlowFactor = 0.6f;
    public const float ShrinkSeconds = 0.3f;
    /// <summary>The scale shrunk elements grow back to, on every axis.</summary>
    public const float GrownScale = 2.7f;
    /// <summary>Colours closer than this (squared, over r, g, b and a) count as the same.</summary>
    private const float SameColour = 9.9999994e-11f;

    public int costSlow = 100;
    public int costBullet = 100;
    public int costSpeed = 100;
    public int costRemoveBlack = 100;
    public int costSmall = 100;
    public float powerUpTime = 5f;
    public bool isPenetrative;
    public bool slow;
    public bool small;
    public Transform[] elementsToShrink = [];
    public float shrinkSize = 1f;
    public BulletSpawn? spawner;
    public Button? slowBtn;
    public Button? bulletBtn;
    public Button? smallBtn;
    public Button? speedBtn;
    public Button? removeBtn;
    public Image? slowCD;
    public Image? bulletCD;
    public Image? smallCD;
    public Image? speedCD;
    public Image? removeCD;
    public Material? blackmat;
    public Material? whiteMat;
    public MeshRenderer? black;

    private List<MeshRenderer> _ringRenderers = new();

    public static PowerUpManager? Instance { get => Single.Current; private set => Single.Current = value; }
    private static readonly SingleInstance<PowerUpManager> Single = new();

    protected override bool WantsUpdate => false;

    protected override void OnCreated()
    {
        Instance = this;
        World.Preferences.SetInt(SlowKey, 1);
        World.Preferences.SetInt(PenetrateKey, 1);
        World.Preferences.SetInt(SmallKey, 1);
    }

    protected override void OnEnabled()
    {
        slowBtn?.OnClick.AddListener(UseSlow);
        bulletBtn?.OnClick.AddListener(UsePenetrate);
        smallBtn?.OnClick.AddListener(UseSmall);
        speedBtn?.OnClick.AddListener(UseSpeed);
        removeBtn?.OnClick.AddListener(UseRemove);
    }

    protected override void OnDisabled()
    {
        slowBtn?.OnClick.RemoveListener(UseSlow);
        bulletBtn?.OnClick.RemoveListener(UsePenetrate);
        smallBtn?.OnClick.RemoveListener(UseSmall);
        speedBtn?.OnClick.RemoveListener(UseSpeed);
        removeBtn?.OnClick.RemoveListener(UseRemove);
    }

    protected override void OnStart()
    {
        slowCD = Setup(slowBtn, costSlow);
        bulletCD = Setup(bulletBtn, costBullet);
        smallCD = Setup(smallBtn, costSmall);
        speedCD = Setup(speedBtn, costSpeed);
        removeCD = Setup(removeBtn, costRemoveBlack);
    }

    /// <summary>Writes the price on the button and hands back the button's own image, which shows the cooldown.</summary>
    private static Image? Setup(Button? button, int price)
    {
        if (button is null) return null;
        var label = button.Object.GetComponentInChildren<Label>();
        if (label is not null) label.Text = price.ToString(CultureInfo.InvariantCulture);
        return button.GetComponent<Image>();
    }

    // What refuses each power-up whatever the coins: the purchase rule asks these, and the buttons show them.
    public bool SlowRefused => slow;
    public bool PenetrateRefused => isPenetrative;
    public bool SmallRefused => small;
    public bool SpeedRefused => slow;
    public bool RemoveRefused => slow;

    public void UseSlow()
    {
        if (Refused(costSlow, SlowRefused)) return;
        Announce(slowBtn);
        ScoreManager.Instance.AddCoins(-costSlow);
        PlayButton();
        StartRoutine(Slow());
    }

    public void UsePenetrate()
    {
        if (Refused(costBullet, PenetrateRefused)) return;
        Announce(bulletBtn);
        ScoreManager.Instance.AddCoins(-costBullet);
        StartRoutine(Penetrate());
        PlayButton();
    }

    public void UseSmall()
    {
        if (Refused(costSmall, SmallRefused)) return;
        Announce(smallBtn);
        PlayButton();
        Cooldown(smallCD);
        small = true;
        ScoreManager.Instance.AddCoins(-costSmall);
        foreach (var element in elementsToShrink)
            World.Tweens.Scale(element, new Vector3(shrinkSize), ShrinkSeconds)
                .SetEase(Ease.InBack)
                .OnComplete(() => GrowBack(element));
    }

    public void UseSpeed()
    {
        if (Refused(costSpeed, SpeedRefused)) return;
        Announce(speedBtn);
        ScoreManager.Instance.AddCoins(-costSpeed);
        PlayButton();
        StartRoutine(Speed());
    }

    public void UseRemove()
    {
        if (Refused(costRemoveBlack, RemoveRefused)) return;
        Announce(removeBtn);
        ScoreManager.Instance.AddCoins(-costRemoveBlack);
        PlayButton();
        StartRoutine(Remove());
    }

    public IEnumerator Slow()
    {
        Cooldown(slowCD);
        slow = true;
        World.Tweens.UnscaledTimeFactor = SlowFactor;
        // Also when the run is cut short with the bar (a scene load): the factor outlives the scene.
        try
        {
            yield return new WaitSeconds(powerUpTime);
        }
        finally
        {
            slow = false;
            World.Tweens.UnscaledTimeFactor = 1f;
        }
    }

    public IEnumerator Speed()
    {
        Cooldown(speedCD);
        if (spawner is not null) spawner.bulletSpeed *= 2f;
        yield return new WaitSeconds(powerUpTime);
        if (spawner is not null) spawner.bulletSpeed *= 0.5f;
    }

    public IEnumerator Remove()
    {
        Cooldown(removeCD);
        var layers = GameManager.Instance.animatedLayers;
        if (layers.Count > 0 && blackmat is not null)
        {
            _ringRenderers.Clear();
            CollectActiveRenderers(layers[^1], _ringRenderers);
            foreach (var renderer in _ringRenderers)
            {
                if (renderer.SharedMaterial is not { } material || !SameColor(material.Color, blackmat.Color)) continue;
                black = renderer;
                renderer.SharedMaterial = whiteMat;
                renderer.Object.Tag = "WhiteWall";
            }
        }
        yield return new WaitSeconds(powerUpTime);
        if (black is null) yield break;
        black.SharedMaterial = blackmat;
        black.Object.Tag = "Black";
    }

    public IEnumerator Penetrate()
    {
        Cooldown(bulletCD);
        isPenetrative = true;
        yield return new WaitSeconds(powerUpTime);
        isPenetrative = false;
    }

    /// <summary>
    /// Too few coins, or the power-up (for speed and remove: slow) still running: the deposit shop opens and nothing
    /// else happens.
    /// </summary>
    private static bool Refused(int price, bool blocked)
    {
        if (ScoreManager.Instance.totalCoins >= price && !blocked) return false;
        Shop.Instance.OpenShopPanel();
        return true;
    }

    private void GrowBack(Transform element)
    {
        World.Tweens.Scale(element, new Vector3(GrownScale), ShrinkSeconds).SetEase(Ease.OutBack).SetDelay(powerUpTime);
        small = false;
    }

    private void Cooldown(Image? image)
    {
        if (image is null) return;
        // A new run of the same power-up restarts the fill from empty.
        World.Tweens.Kill(image);
        image.FillAmount = 0f;
        World.Tweens.Fill(image, 1f, CooldownSeconds);
    }

    /// <summary>A purchase went through: the player is told which power-up runs.</summary>
    private static void Announce(Button? button) => PowerUpTips.Instance?.Started(button);

    private static void PlayButton() => SoundManager.instance?.PlaySound(SoundManager.instance.btn);

    private static bool SameColor(Color a, Color b)
    {
        var d = new Vector4(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
        return d.LengthSquared() < SameColour;
    }

    /// <summary>The mesh renderers of an object and its descendants in hierarchy order, inactive objects left out.</summary>
    private static void CollectActiveRenderers(Transform t, List<MeshRenderer> into)
    {
        if (!t.Object.ActiveInHierarchy) return;
        foreach (var component in t.Object.Components)
            if (component is MeshRenderer { IsDestroyed: false } renderer) into.Add(renderer);
        for (var i = 0; i < t.ChildCount; i++) CollectActiveRenderers(t.GetChild(i), into);
    }

    protected override void OnCloned() => _ringRenderers = new List<MeshRenderer>();
}
