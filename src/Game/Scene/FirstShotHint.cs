using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Scene;

/// <summary>
/// The first-play hint: on a new player's first level, until their first shot, a ring pulses along the edge of the
/// reach and "Tap to shoot" shows under the rings. The first ball fired stores <see cref="ShotKey"/> in one write, and
/// the hint never shows again.
/// </summary>
public sealed class FirstShotHint : Component
{
    /// <summary>Stored once the player has fired a ball: no hint from then on.</summary>
    public const string ShotKey = "FIRST_SHOT";
    private const float PulsesPerSecond = 1.2f;

    /// <summary>The words, under the rings; a child of this object, so the play screen's pop-in scales this one, not it.</summary>
    public Label? text;
    /// <summary>The ring on the touch plane, as wide as the reach.</summary>
    public MeshRenderer? pulse;

    private float _age;
    /// <summary>Whether the store holds <see cref="ShotKey"/>: asked once, not at every shot.</summary>
    private bool _fired;

    public static FirstShotHint? Instance { get => Single.Current; private set => Single.Current = value; }
    private static readonly SingleInstance<FirstShotHint> Single = new();

    /// <summary>Whether the hint shows now.</summary>
    public bool IsShown => text is { Object.ActiveSelf: true } && IsEnabledInWorld;

    protected override void OnCreated() => Instance = this;

    /// <summary>With the play screen: a new player's level 1 gets the hint.</summary>
    protected override void OnEnabled()
    {
        var prefs = World.Preferences;
        _fired = prefs.HasKey(ShotKey);
        Show(!_fired && prefs.GetInt(GameManager.LevelKey, 1) == 1);
    }

    protected override void OnDisabled() => pulse?.Object.SetActive(false);

    /// <summary>A ball was fired: the first of a new player's stores that they have shot, and the hint goes.</summary>
    public void BallFired()
    {
        if (_fired) return;
        _fired = true;
        World.Preferences.SetInt(ShotKey, 1);
        Show(false);
    }

    private void Show(bool shown)
    {
        _age = 0f;
        text?.Object.SetActive(shown);
        pulse?.Object.SetActive(shown);
        if (shown) Pulse();
    }

    protected override void OnUpdate()
    {
        if (!IsShown) return;
        // On real time, as a pause screen over it would keep it still anyway.
        _age += World.Clock.UnscaledDeltaTime;
        Pulse();
    }

    private void Pulse()
    {
        var wave = 0.5f + 0.5f * MathF.Sin(_age * MathF.Tau * PulsesPerSecond);
        // The ring stays on the reach's edge and only brightens and dims: where a tap stops firing does not move.
        if (pulse is not null) pulse.Material.Color = Art.Coin.WithAlpha(0.5f + 0.45f * wave);
        if (text is not null)
        {
            text.Color = Art.Coin.WithAlpha(0.7f + 0.3f * wave);
            text.Transform.LocalScale = new Vector3(1f + 0.05f * wave);
        }
    }

    /// <summary>Builds the hint on the play screen, and its ring around the reach of <paramref name="touch"/>.</summary>
    public static FirstShotHint Build(Runtime world, UiFactory ui, Transform gameplay, TouchInput touch)
    {
        var ring = world.CreateObject("HintRing");
        ring.Transform.Position = touch.PlanePoint;
        ring.AddComponent<MeshFilter>(f => f.Mesh = RingMesh(touch.Reach));
        var pulse = ring.AddComponent<MeshRenderer>(r => r.Material = new Material(Art.Coin, name: "Hint") { Unlit = true });
        ring.SetActive(false);

        var box = ui.Box(gameplay, "FirstShotHint", new Vector2(540, HintY), new Vector2(1000, 120));
        var label = ui.Text(box.Transform, "Text", "Tap to shoot", new Vector2(500, 60), 84, Art.Coin, bold: true);
        label.Object.SetActive(false);
        return box.AddComponent<FirstShotHint>(h =>
        {
            h.text = label;
            h.pulse = pulse;
        });
    }

    /// <summary>Under the reach (to y 1412), above the power-up bar and its tooltip.</summary>
    private const float HintY = 1470f;

    private static Mesh RingMesh(float reach) => Mesh.Wedge(reach * 0.97f, reach, 0f, 360f, 0.01f, 96);
}
