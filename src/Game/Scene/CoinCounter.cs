using System.Globalization;
using Ringbreak.Engine;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Scene;

/// <summary>
/// On the coin counter's label: shows the coin total, rolling up to a gain while the won coins fly in and showing a
/// spending at once. A gain during a roll carries on from the number shown to the new total. The roll ends on the
/// total's own text, and a text is made only when the number shown changes.
/// </summary>
public sealed class CoinCounter : Component
{
    /// <summary>The roll waits for the first flying coin to land, and ends about when the last one does.</summary>
    public float delay = UiFeedback.FlySeconds;
    public float seconds = (UiFeedback.FlyingCoins - 1) * UiFeedback.CoinGap + 0.1f;

    private Label? _label;
    private bool _showing;
    private int _shown;
    private int _from;
    private int _to;
    private float _age = float.PositiveInfinity;

    /// <summary>Whether the number shown is still on its way to the total.</summary>
    public bool IsRolling => _age < delay + seconds;

    protected override void OnCreated() => _label = GetComponent<Label>();

    /// <summary>Shows <paramref name="total"/>: at once the first time and after a spending, rolling up after a gain.</summary>
    public void Show(int total)
    {
        if (_showing && total > _to)
        {
            (_from, _to, _age) = (_shown, total, 0f);
            return;
        }
        _showing = true;
        _age = float.PositiveInfinity;
        _to = total;
        Write(total);
    }

    protected override void OnUpdate()
    {
        if (!IsRolling) return;
        // Real time, as the coins fly: a paused run's counter still rolls.
        _age += World.Clock.UnscaledDeltaTime;
        if (_age < delay) return;
        var k = MathF.Min(1f, (_age - delay) / seconds);
        var eased = 1f - (1f - k) * (1f - k);
        var value = k >= 1f ? _to : _from + (int)((_to - (long)_from) * eased);
        if (value != _shown) Write(value);
    }

    private void Write(int value)
    {
        _shown = value;
        if (_label is not null) _label.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
