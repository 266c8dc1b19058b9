using System.Globalization;
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Scene;

/// <summary>
/// What tells a player the power-ups apart: the pointer resting on a button (or its price) shows a tip above the bar
/// with the power-up's name, what it does and for how long; and the first start of each power-up in a run shows its
/// name on the playfield for a moment. A run builds the scene anew, so each run names each power-up once.
/// </summary>
public sealed class PowerUpTips : Component
{
    public const float NameSeconds = 1.2f;
    private const float NamePopSeconds = 0.15f;
    private const float NameFadeSeconds = 0.4f;

    /// <summary>The bar's buttons, in the bar's order; <see cref="names"/> and <see cref="colours"/> follow it.</summary>
    public Button[] buttons = [];
    public string[] names = [];
    public Color[] colours = [];
    public SceneObject? tip;
    public Label? tipName;
    public Label? tipText;
    /// <summary>The name on the playfield; a child of an item of the play screen, so the pop-in never fights its scale.</summary>
    public Label? playfieldName;

    private string[] _effects = [];
    private bool[] _named = [];
    private int _hovered = -1;
    private float _nameAge = float.PositiveInfinity;

    public static PowerUpTips? Instance { get => Single.Current; private set => Single.Current = value; }
    private static readonly SingleInstance<PowerUpTips> Single = new();

    protected override void OnCreated() => Instance = this;

    protected override void OnStart()
    {
        _named = new bool[buttons.Length];
        // The manager's own figures, written once: a hover only swaps texts.
        var manager = PowerUpManager.Instance;
        var time = (manager?.powerUpTime ?? 5f).ToString("0.#", CultureInfo.InvariantCulture);
        var slow = ((int)MathF.Round(PowerUpManager.SlowFactor * 100f)).ToString(CultureInfo.InvariantCulture);
        _effects =
        [
            $"The rings turn at {slow}% speed for {time} s",
            $"Balls pass through one white piece, for {time} s",
            $"Smaller balls slip through narrow gaps, for {time} s",
            $"Balls fly twice as fast, for {time} s",
            $"A ring's black piece turns white, for {time} s",
        ];
    }

    /// <summary>The name shown on the tip now, or null while none shows.</summary>
    public string? TipShown => tip is { ActiveSelf: true } && tipName is not null ? tipName.Text : null;

    /// <summary>The name shown on the playfield now, or null while none shows.</summary>
    public string? NameShown => playfieldName is { Object.ActiveSelf: true } ? playfieldName.Text : null;

    /// <summary>The pointer came onto power-up <paramref name="index"/>'s button, or left it.</summary>
    public void Hover(int index, bool over)
    {
        if (over)
        {
            if (index >= _effects.Length) return;
            _hovered = index;
            if (tipName is not null)
            {
                tipName.Text = names[index];
                tipName.Color = colours[index];
            }
            if (tipText is not null) tipText.Text = _effects[index];
            tip?.SetActive(true);
        }
        else if (_hovered == index)
        {
            _hovered = -1;
            tip?.SetActive(false);
        }
    }

    /// <summary>The power-up of <paramref name="button"/> has started: the first time in this run, its name shows.</summary>
    public void Started(Button? button)
    {
        var index = Array.IndexOf(buttons, button);
        if (index < 0 || _named[index] || playfieldName is null) return;
        _named[index] = true;
        playfieldName.Text = names[index];
        playfieldName.Color = colours[index];
        playfieldName.Object.SetActive(true);
        _nameAge = 0f;
        PlaceName();
    }

    protected override void OnUpdate()
    {
        if (playfieldName is not { Object.ActiveSelf: true }) return;
        _nameAge += World.Clock.DeltaTime;
        if (_nameAge >= NameSeconds) playfieldName.Object.SetActive(false);
        else PlaceName();
    }

    private void PlaceName()
    {
        if (playfieldName is null) return;
        var grow = Math.Clamp(_nameAge / NamePopSeconds, 0f, 1f);
        var fade = Math.Clamp((NameSeconds - _nameAge) / NameFadeSeconds, 0f, 1f);
        playfieldName.Transform.LocalScale = new Vector3(0.6f + 0.4f * grow * (2f - grow));
        playfieldName.Color = playfieldName.Color.WithAlpha(fade);
    }

    /// <summary>Builds the tip above the bar and the name over the rings, on the play screen.</summary>
    public static PowerUpTips Build(Runtime world, UiFactory ui, Transform gameplay, Button[] buttons, string[] names, Color[] colours)
    {
        var tip = ui.Box(gameplay, "PowerUpTip", new Vector2(540, TipY), new Vector2(1000, 140));
        tip.AddComponent<Image>(i => { i.Color = Art.Card; i.Shape = ImageShape.RoundedRectangle; i.RaycastTarget = false; });
        var tipName = ui.Text(tip.Transform, "Name", "", new Vector2(500, 42), 52, Art.Text, bold: true, width: 960);
        var tipText = ui.Text(tip.Transform, "Effect", "", new Vector2(500, 100), 40, Art.MutedText, width: 960);
        tip.SetActive(false);

        var nameBox = ui.Box(gameplay, "PowerUpName", new Vector2(540, NameY), new Vector2(1000, 150));
        var name = ui.Text(nameBox.Transform, "Text", "", new Vector2(500, 75), 110, Art.Text, bold: true);
        name.Object.SetActive(false);

        var tips = world.CreateObject("PowerUpTips").AddComponent<PowerUpTips>(t =>
        {
            t.buttons = buttons;
            t.names = names;
            t.colours = colours;
            t.tip = tip;
            t.tipName = tipName;
            t.tipText = tipText;
            t.playfieldName = name;
        });
        for (var k = 0; k < buttons.Length; k++)
        {
            var index = k;
            buttons[k].Object.AddComponent<PowerUpHover>(h => { h.tips = tips; h.index = index; });
        }
        return tips;
    }

    /// <summary>Just above the bar, below the reach (to y 1412) and the first-play hint.</summary>
    private const float TipY = 1600f;
    /// <summary>Between the level text and the rings.</summary>
    private const float NameY = 400f;
}

/// <summary>On a power-up button: tells the tips when the pointer rests on it and when it leaves.</summary>
public sealed class PowerUpHover : Component, IHoverHandler
{
    public PowerUpTips? tips;
    public int index;

    protected override bool WantsUpdate => false;

    public void OnHover(bool over) => tips?.Hover(index, over);

    protected override void OnDisabled() => tips?.Hover(index, false);
}
