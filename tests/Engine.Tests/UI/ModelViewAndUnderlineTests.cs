/*
 * Builds small widget trees in a headless world, runs the UI layout and checks the draw items that
 * come out of it. The layer is read back only after Layout has run, so a test that changes a
 * component lays out again before its next check. The subject test needs no layout, as it asks the
 * view directly which transforms it shows.
 */
using System.Numerics;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.UI;

namespace Ringbreak.Engine.Tests.UI;

/// <summary>What the layout hands the host for a 3D view inside a widget and for an underlined label.</summary>
public class ModelViewAndUnderlineTests
{
    private readonly HeadlessHost _host = new();
    private Runtime World => _host.World;

    /// <summary>
    /// Anchors and pivot are zero, so position and size count from the parent's corner in reference
    /// units. On the half-size default screen (108, 192) becomes pixel (54, 96), and a size of 540
    /// becomes 270.
    /// </summary>
    private SceneObject Widget(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var obj = World.CreateObject(name, parent);
        obj.AddComponent<UiRect>(r => { r.AnchorMin = r.AnchorMax = Vector2.Zero; r.Pivot = Vector2.Zero; r.Position = position; r.Size = size; });
        return obj;
    }

    [Fact]
    public void A_model_view_is_drawn_over_its_own_image_under_its_children_in_its_rectangle_and_follows_group_opacity()
    {
        var canvas = World.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>(r => r.Fill());
        // No other opacity is set in this tree, so the 0.5 found on the model's item must come
        // from this group.
        canvas.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var frame = Widget(canvas.Transform, "frame", new Vector2(108, 192), new Vector2(540, 540));
        frame.AddComponent<Image>(i => i.Color = Color.Black);
        var subject = World.CreateObject("subject");
        var view = frame.AddComponent<ModelView>(v => v.Subject = subject.Transform);
        Widget(frame.Transform, "badge", Vector2.Zero, new Vector2(10, 10)).AddComponent<Image>();

        World.Ui.Layout();
        var items = World.Ui.Layer(DrawLayer.Front).ToArray();
        // Draw order runs from back to front: the frame's own image, its model, then the child
        // badge.
        Assert.Equal([UiDrawKind.Image, UiDrawKind.Model, UiDrawKind.Image], items.Select(i => i.Kind));
        Assert.Same(view, items[1].Model);
        // The default screen is half the reference size.
        Assert.Equal(new RectF(54, 96, 270, 270), items[1].Rect);
        Assert.Equal(0.5f, items[1].Color.A);

        // Switching off the component leaves its object and image in place, so the missing model
        // item is due to the view alone.
        view.Enabled = false;
        World.Ui.Layout();
        Assert.DoesNotContain(World.Ui.Layer(DrawLayer.Front).ToArray(), i => i.Kind == UiDrawKind.Model);
    }

    [Fact]
    public void A_model_view_shows_its_subject_and_what_is_under_it_only()
    {
        var subject = World.CreateObject("subject");
        var child = World.CreateObject("child", subject.Transform);
        var grandchild = World.CreateObject("grandchild", child.Transform);
        var elsewhere = World.CreateObject("elsewhere");
        // The subject is the middle of a three-link chain, which lets the checks tell descendants
        // (shown) from the ancestor (not shown).
        var view = World.CreateObject("view").AddComponent<ModelView>(v => v.Subject = child.Transform);

        Assert.True(view.Shows(child.Transform));
        Assert.True(view.Shows(grandchild.Transform));
        Assert.False(view.Shows(subject.Transform));
        Assert.False(view.Shows(elsewhere.Transform));
        view.Subject = null;
        Assert.False(view.Shows(child.Transform));
    }

    [Fact]
    public void An_underlined_label_says_so_in_its_draw_item()
    {
        var canvas = World.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>(r => r.Fill());
        var plain = Widget(canvas.Transform, "plain", Vector2.Zero, new Vector2(200, 60)).AddComponent<Label>(l => l.Text = "BALL");
        Widget(canvas.Transform, "underlined", new Vector2(0, 100), new Vector2(200, 60)).AddComponent<Label>(l => { l.Text = "TARGET"; l.Underline = true; });

        World.Ui.Layout();
        // The items follow the order in which the labels were created, so the plain one comes
        // first.
        Assert.Equal([false, true], World.Ui.Layer(DrawLayer.Front).ToArray().Select(i => i.Underline));
        plain.Underline = true;
        World.Ui.Layout();
        Assert.All(World.Ui.Layer(DrawLayer.Front).ToArray(), i => Assert.True(i.Underline));
    }
}
