using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Scene;

/// <summary>
/// The power-up bar along the foot of the play screen: five round buttons, each with an icon and its price. A
/// button's own disc is its cooldown: it empties and refills clockwise over a darker slot while its power-up runs.
/// The foot of the screen lies below the rings, so the bar hides none of them.
/// </summary>
public static class PowerUpBar
{
    private const float ButtonSize = 176f;
    private const float BarY = 1785f;
    /// <summary>Uniform scale that small shrinks the ball to; the ball template stands at 2.7 otherwise.</summary>
    private const float ShrunkBall = 1.4f;

    private static readonly Lazy<Sprite[]> LazyIcons =
        new(() => [PowerUpIcons.Slow(), PowerUpIcons.Penetrate(), PowerUpIcons.Small(), PowerUpIcons.Speed(), PowerUpIcons.Remove()]);

    /// <summary>The power-ups' icons, drawn once per process.</summary>
    internal static Sprite[] Icons => LazyIcons.Value;

    private enum Kind { Slow, Penetrate, Small, Speed, Remove }

    private static readonly string[] Names = ["SLOW", "PENETRATE", "SMALL", "SPEED", "REMOVE"];

    private static readonly Color[] Colors =
    [
        Color.FromHex("#4CC9F0"), Color.FromHex("#9B6BFF"), Color.FromHex("#3DDC97"), Color.FromHex("#FF7A45"), Color.FromHex("#FF4D6D"),
    ];

    internal static Color SmallColour => Colors[(int)Kind.Small];
    internal static Color SpeedColour => Colors[(int)Kind.Speed];

    /// <summary>Builds the bar on <paramref name="gameplay"/> (the play screen) and the component behind it.</summary>
    public static PowerUpManager Build(Runtime world, UiFactory ui, Transform gameplay, PlayfieldBuilder.Playfield playfield)
    {
        var bar = ui.Box(gameplay, "PowerUps", new Vector2(540, BarY), new Vector2(1080, ButtonSize + 40));
        // The whole strip is the bar's, like the no-tap zone: a press just beside a button fires no ball.
        bar.AddComponent<Image>(i => i.Color = Color.Clear);
        var buttons = new Button[5];
        for (var k = 0; k < buttons.Length; k++)
            buttons[k] = BuildButton(world, ui, bar.Transform, (Kind)k, new Vector2(140 + 200 * k, (ButtonSize + 40) / 2));
        PowerUpTips.Build(world, ui, gameplay, buttons, Names, Colors);

        var ball = playfield.Spawner.bullet!.Transform;
        return world.CreateObject("PowerUpManager").AddComponent<PowerUpManager>(p =>
        {
            p.spawner = playfield.Spawner;
            p.slowBtn = buttons[(int)Kind.Slow];
            p.bulletBtn = buttons[(int)Kind.Penetrate];
            p.smallBtn = buttons[(int)Kind.Small];
            p.speedBtn = buttons[(int)Kind.Speed];
            p.removeBtn = buttons[(int)Kind.Remove];
            p.blackmat = playfield.Setup.blackMat;
            p.whiteMat = new Material(Color.White, name: "White");
            // Small shrinks the ball template, so balls fired meanwhile slip through narrower gaps.
            p.elementsToShrink = [ball];
            p.shrinkSize = ShrunkBall;
        });
    }

    private static Button BuildButton(Runtime world, UiFactory ui, Transform bar, Kind kind, Vector2 centre)
    {
        // The slot shows where the disc has emptied.
        var slot = ui.Image(bar, kind.ToString(), centre, new Vector2(ButtonSize), Art.PanelShade, shape: ImageShape.Circle);
        var obj = world.CreateObject("Button", slot.Transform);
        obj.AddComponent<UiRect>(r => r.Fill());
        obj.AddComponent<Image>(i =>
        {
            i.Color = Colors[(int)kind];
            i.Shape = ImageShape.Circle;
            i.FillMethod = FillMethod.Radial360;
        });
        var button = UiFactory.Answering(obj.AddComponent<Button>());
        ui.Image(obj.Transform, "Icon", new Vector2(ButtonSize / 2, ButtonSize * 0.4f), new Vector2(ButtonSize * 0.5f), Color.White, Icons[(int)kind]);
        // The bar writes the price into the button's first label: the tag's amount. A power-up that the running ones
        // refuse shows as unavailable, as one the player cannot pay for does.
        var tag = PriceTag.Build(ui, obj.Transform, "Price", new Vector2(ButtonSize / 2, ButtonSize * 0.78f), new Vector2(ButtonSize, 52), 40, Art.Text);
        tag.unavailable = kind switch
        {
            Kind.Slow => static () => PowerUpManager.Instance is { SlowRefused: true },
            Kind.Penetrate => static () => PowerUpManager.Instance is { PenetrateRefused: true },
            Kind.Small => static () => PowerUpManager.Instance is { SmallRefused: true },
            Kind.Speed => static () => PowerUpManager.Instance is { SpeedRefused: true },
            _ => static () => PowerUpManager.Instance is { RemoveRefused: true },
        };
        return button;
    }
}
