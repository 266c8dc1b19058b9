using Ringbreak.Engine;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Tests.Spine;

/// <summary>
/// A widget takes a press only once the player can see it: on every panel of the game, while it pops in, a press on
/// each of its buttons and fields, every frame, clicks and focuses nothing; once it has popped in and settled, its
/// buttons click.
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
    public void NoWidgetTakesAPressWhileItsPanelPopsIn(string path)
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
        var clicks = 0;
        var buttons = Under<Button>(panel.Transform).Where(b => b.Interactable).ToList();
        foreach (var button in buttons) button.OnClick.AddListener(() => clicks++);
        var widgets = buttons.Select(b => b.Object).Concat(Under<InputField>(panel.Transform).Select(f => f.Object)).ToList();
        Assert.NotEmpty(widgets);

        var frames = 0;
        while (!popped)
        {
            Assert.True(++frames < 300, $"{path} did not finish popping in");
            game.World.Ui.Layout();
            foreach (var widget in widgets)
                if (widget.GetComponent<UiRect>()!.ScreenRect is { Width: > 0 } rect && game.World.Ui.HitTest(rect.Center) == widget)
                    game.World.Input.Tap(rect.Center);
            game.Host.Step();
            Assert.True(clicks == 0, $"a button of {path} clicked {frames} frames into its pop-in");
            Assert.Null(game.World.Ui.Focused);
        }

        game.Host.Click(buttons[0].Object);
        Assert.Equal(1, clicks);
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
