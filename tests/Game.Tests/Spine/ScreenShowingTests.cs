using Ringbreak.Engine;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Tests.Spine;

/// <summary>
/// A widget takes a press only once the player can see it: on every panel of the game, every frame of its pop-in, a
/// press on each button and field whose item has not yet grown to its full size, or grew to it less than the settle
/// time ago, clicks and focuses nothing; once the panel has popped in and settled, its buttons click.
/// </summary>
public class ScreenShowingTests
{
    public static TheoryData<string> Panels()
    {
        var game = new GameFixture();
        var names = new TheoryData<string>();
        foreach (var root in new[] { "Canvas", "HUD" })
        {
            var t = game.Find(root).Transform;
            for (var i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).Object.GetComponent<UIElement>() is not null) names.Add(root + "/" + t.GetChild(i).Object.Name);
        }
        return names;
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void NoWidgetTakesAPressWhileItPopsIn(string path)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("COINS", 5000);
        var game = new GameFixture(prefs);
        game.Host.RunFor(1.5f);
        var panel = game.Find(path).GetComponent<UIElement>()!;
        // Alone on the screen, so that every press is for the panel under test.
        foreach (var other in Under<UIElement>(game.Find("Canvas").Transform).Concat(Under<UIElement>(game.Find("HUD").Transform)).ToList())
            if (other != panel) other.Object.SetActive(false);

        panel.Animate();
        var popped = false;
        panel.menuDO!.onComplete.AddListener(() => popped = true);
        string? clicked = null;
        var buttons = Under<Button>(panel.Transform).Where(b => b.Interactable).ToList();
        foreach (var button in buttons) button.OnClick.AddListener(() => clicked ??= button.Object.Name);
        var widgets = buttons.Select(b => b.Object).Concat(Under<InputField>(panel.Transform).Select(f => f.Object)).ToList();
        Assert.NotEmpty(widgets);

        var grownAt = new Dictionary<Transform, double>();
        var pressed = 0;
        var settledAfter = double.MaxValue;
        for (var frames = 0; game.World.Clock.UnscaledTime < settledAfter; frames++)
        {
            Assert.True(frames < 600, $"{path} did not finish popping in");
            var now = game.World.Clock.UnscaledTime;
            if (popped && settledAfter == double.MaxValue) settledAfter = now + CanvasGroup.SettleSeconds;
            game.World.Ui.Layout();
            foreach (var widget in widgets)
            {
                var item = ItemOf(widget.Transform, panel.Transform);
                if (item.LocalScale != System.Numerics.Vector3.One) grownAt.Remove(item);
                else if (!grownAt.ContainsKey(item)) grownAt[item] = now;
                var showing = !grownAt.TryGetValue(item, out var grown) || now - grown < CanvasGroup.SettleSeconds - game.Host.FrameSeconds;
                if (showing && widget.GetComponent<UiRect>()!.ScreenRect is { Width: > 0 } rect && game.World.Ui.HitTest(rect.Center) == widget)
                {
                    game.World.Input.Tap(rect.Center);
                    pressed++;
                }
            }
            game.Host.Step();
            Assert.True(clicked is null, $"{clicked} on {path} clicked {frames} frames into its pop-in");
            Assert.Null(game.World.Ui.Focused);
        }
        Assert.True(pressed > 0, $"nothing of {path} was pressed while it popped in");

        game.Host.Click(buttons[0].Object);
        Assert.Equal(buttons[0].Object.Name, clicked);
    }

    /// <summary>The panel's item that a widget pops in with: the panel's child it lies under.</summary>
    private static Transform ItemOf(Transform widget, Transform panel)
    {
        var t = widget;
        while (t.Parent != panel) t = t.Parent!;
        return t;
    }

    private static IEnumerable<T> Under<T>(Transform root) where T : Component
    {
        foreach (var c in root.Object.Components)
            if (c is T match && c.IsEnabledInWorld) yield return match;
        for (var i = 0; i < root.ChildCount; i++)
            foreach (var match in Under<T>(root.GetChild(i)))
                yield return match;
    }
}

/// <summary>
/// The result screens' buttons that spend coins or open an ad lie away from where the last shots were aimed: on
/// every level, no point of them is within reach of a shot, nor within a small margin for a finger's slip.
/// </summary>
public class ResultButtonPlacementTests
{
    private const float SlipMargin = 1.05f;
    private static readonly string[] Spenders =
        ["Canvas/LevelFailed/ContinueForCoins", "Canvas/LevelFailed/WatchAdToContinue", "Canvas/LevelComplete/MoreCoinsForAd"];

    [Fact]
    public void CoinAndAdButtonsLieBeyondTheReachOfEveryLevelsShots()
    {
        for (var level = 1; level <= Scene.LevelTable.Levels.Length; level++)
        {
            var prefs = new MemoryPreferences();
            prefs.SetInt(GameManager.LevelKey, level);
            var game = new GameFixture(prefs);
            game.Click("Canvas/MainMenu/Play");
            game.Host.RunFor(2.5f);
            var touch = game.Find("Canvas/Gameplay").GetComponent<Engine.Input.TouchInput>()!;
            touch.Reach *= SlipMargin;
            game.Find("Canvas/LevelFailed").SetActive(true);
            game.Find("Canvas/LevelComplete").SetActive(true);
            game.World.Ui.Layout();
            foreach (var path in Spenders)
            {
                var rect = game.Find(path).GetComponent<UiRect>()!.ScreenRect;
                for (var y = rect.Y; y <= rect.Y + rect.Height; y += rect.Height / 8)
                    for (var x = rect.X; x <= rect.X + rect.Width; x += rect.Width / 8)
                        Assert.False(touch.TryTouchPoint(game.World.MainCamera!, new System.Numerics.Vector2(x, y), game.World.Ui.ScreenSize, out _),
                            $"level {level}: {path} at ({x:0}, {y:0}) is where a shot is aimed");
            }
        }
    }
}
