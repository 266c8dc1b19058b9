using System.Globalization;
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Scene;

/// <summary>
/// A price in coins as the player sees it: the coin icon beside the amount, dimmed while the player holds fewer
/// coins or while its owner says the button cannot be had now (a press still does what its button does). The amount
/// is the label's own text, written by whoever owns the label; a text that is not a whole number ("SELECT") shows
/// alone and centred, dimmed only while unavailable.
/// </summary>
public sealed class PriceTag : Component
{
    /// <summary>About how wide the UI's bold face draws a digit, in ems: the icon and the amount are centred together by it.</summary>
    private const float DigitWidth = 0.68f;
    private const float Gap = 0.2f;
    private const float Dim = 0.6f;

    private static Sprite? _coin;

    public Label? amount;
    public Image? icon;
    /// <summary>The face of a button that the price is on, dimmed with it; may be unset.</summary>
    public Image? face;
    /// <summary>Words beside the price on the same button, dimmed with it; may be unset.</summary>
    public Label? caption;
    /// <summary>True while the button cannot be had whatever the coins (a power-up that the running ones refuse); may be unset.</summary>
    public Func<bool>? unavailable;

    private string? _text;
    private int _coins;
    private bool _unavailable;
    private Color _amountColor, _iconColor, _faceColor, _captionColor;

    /// <summary>Whether the amount shows as a price the player cannot pay, or as unavailable, as last drawn.</summary>
    public bool Dimmed { get; private set; }

    /// <summary>
    /// A tag centred at <paramref name="centre"/> in <paramref name="parent"/>: its label (empty until its owner writes
    /// it) and the coin icon, a little smaller than the digits.
    /// </summary>
    public static PriceTag Build(UiFactory ui, Transform parent, string name, Vector2 centre, Vector2 size, float fontSize, Color color,
        Image? face = null, Label? caption = null)
    {
        var box = ui.Box(parent, name, centre, size);
        var iconSize = fontSize * 0.9f;
        var icon = ui.Image(box.Transform, "CoinIcon", new Vector2(iconSize / 2, size.Y / 2), new Vector2(iconSize), Color.White,
            _coin ??= Art.CoinIcon());
        var amount = ui.Text(box.Transform, "Amount", "", size / 2, fontSize, color, bold: true, width: size.X);
        return box.AddComponent<PriceTag>(t =>
        {
            t.amount = amount;
            t.icon = icon;
            t.face = face;
            t.caption = caption;
        });
    }

    protected override void OnCreated()
    {
        _amountColor = amount?.Color ?? Color.White;
        _iconColor = icon?.Color ?? Color.White;
        _faceColor = face?.Color ?? Color.White;
        _captionColor = caption?.Color ?? Color.White;
    }

    protected override void OnUpdate()
    {
        if (amount is null) return;
        var coins = ScoreManager.Instance?.totalCoins ?? 0;
        var blocked = unavailable?.Invoke() ?? false;
        // Laid out again only when the text, the coins or the availability change.
        if (ReferenceEquals(amount.Text, _text) && coins == _coins && blocked == _unavailable) return;
        _text = amount.Text;
        _coins = coins;
        _unavailable = blocked;
        var priced = int.TryParse(_text, NumberStyles.None, CultureInfo.InvariantCulture, out var price);
        Place(priced);
        Dimmed = blocked || (priced && coins < price);
        amount.Color = Shade(_amountColor);
        if (icon is not null) icon.Color = Shade(_iconColor);
        if (face is not null) face.Color = Shade(_faceColor);
        if (caption is not null) caption.Color = Shade(_captionColor);
    }

    private Color Shade(Color color) => Dimmed ? Color.Lerp(color, Art.Background, Dim) : color;

    /// <summary>The icon and the amount side by side, centred together in the tag; a word alone in the middle.</summary>
    private void Place(bool priced)
    {
        if (GetComponent<UiRect>() is not { } box || amount!.GetComponent<UiRect>() is not { } text) return;
        var width = box.Size.X;
        icon?.Object.SetActive(priced);
        if (!priced || icon?.GetComponent<UiRect>() is not { } mark)
        {
            text.Position = text.Position with { X = width / 2 };
            return;
        }
        var textWidth = _text!.Length * DigitWidth * amount.FontSize;
        var gap = Gap * amount.FontSize;
        var left = (width - mark.Size.X - gap - textWidth) / 2;
        mark.Position = mark.Position with { X = left + mark.Size.X / 2 };
        text.Position = text.Position with { X = left + mark.Size.X + gap + textWidth / 2 };
    }
}
