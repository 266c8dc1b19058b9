/*
 * Builds small object trees whose Card components hold references of several shapes, clones them,
 * and compares the clone's references with objects looked up by path in the clone. A reference to
 * something within the cloned tree has to lead to its copy, while one to something outside is kept
 * as it is. The last test applies the same rule to the targets of button handlers.
 */
using System.Numerics;
using Ringbreak.Engine.UI;

namespace Ringbreak.Engine.Tests.Core;

/// <summary>A clone's components point into the clone wherever their template's pointed into the template.</summary>
public class CloneTests
{
    /// <summary>A package-button-like component: references to its own child label, to its object, and to something outside.</summary>
    private sealed class Card : Component
    {
        /// <summary>
        /// The fields cover the shapes a reference can take: a component, a transform, the object
        /// itself, a list, an array and another Card. Each shape needs its own mapping in a clone,
        /// so a new shape belongs here as well.
        /// </summary>
        public Label? Caption;
        public Transform? Badge;
        public SceneObject? Self;
        public Label? Outside;
        public List<Label> Lines = new();
        public Label[] Pair = [];
        public Card? Nested;
        public int Clicks;
        public void Clicked() => Clicks++;
    }

    private static Label AddLabel(Runtime world, string name, Transform parent, string text) =>
        world.CreateObject(name, parent).AddComponent<Label>(l => l.Text = text);

    [Fact]
    public void References_into_the_template_point_to_the_copies_and_those_outside_stay()
    {
        var world = new Runtime();
        var outside = world.CreateObject("title").AddComponent<Label>();
        var template = world.CreateObject("card");
        var caption = AddLabel(world, "caption", template.Transform, "500");
        var badge = world.CreateObject("badge", template.Transform).Transform;
        var second = AddLabel(world, "second", badge, "$5");
        var card = template.AddComponent<Card>(c =>
        {
            c.Caption = caption;
            c.Badge = badge;
            c.Self = template;
            c.Outside = outside;
            // Mixes inner and outer references in one list, so mapping has to be decided per
            // element and not per collection.
            c.Lines = [caption, second, outside];
            c.Pair = [second, caption];
        });

        var copy = world.Clone(template, new Vector3(1, 2, 3), Quaternion.Identity).GetComponent<Card>()!;

        // The expected copies are found by path from the clone's root, independently of the fields
        // under test.
        var copiedCaption = copy.Object.Find("caption")!.GetComponent<Label>()!;
        var copiedSecond = copy.Object.Find("badge/second")!.GetComponent<Label>()!;
        Assert.Same(copiedCaption, copy.Caption);
        Assert.Same(copy.Object.Find("badge")!.Transform, copy.Badge);
        Assert.Same(copy.Object, copy.Self);
        Assert.Same(outside, copy.Outside);
        Assert.Equal(new[] { copiedCaption, copiedSecond, outside }, copy.Lines);
        Assert.Equal(new[] { copiedSecond, copiedCaption }, copy.Pair);
        // The template keeps its own: the copy's collections are copies.
        Assert.Equal(new[] { caption, second, outside }, card.Lines);
        Assert.Equal(new[] { second, caption }, card.Pair);

        // Writing through the mapped reference shows that the label itself was copied: the
        // template still reads "500".
        copy.Caption!.Text = "1000";
        Assert.Equal("500", caption.Text);
    }

    [Fact]
    public void A_clone_of_a_template_holding_another_template_maps_both_levels()
    {
        var world = new Runtime();
        var outer = world.CreateObject("outer");
        var inner = world.CreateObject("inner", outer.Transform);
        var innerLabel = AddLabel(world, "label", inner.Transform, "inner");
        var innerCard = inner.AddComponent<Card>(c => c.Caption = innerLabel);
        // The same label is referenced from both levels, so both copied cards must end up at one
        // copied label, not at two.
        var outerCard = outer.AddComponent<Card>(c => { c.Nested = innerCard; c.Caption = innerLabel; });

        var copy = world.Clone(outer, Vector3.Zero, Quaternion.Identity);
        var copiedOuter = copy.GetComponent<Card>()!;
        var copiedInner = copy.Find("inner")!.GetComponent<Card>()!;
        var copiedLabel = copy.Find("inner/label")!.GetComponent<Label>()!;

        Assert.Same(copiedInner, copiedOuter.Nested);
        Assert.Same(copiedLabel, copiedOuter.Caption);
        Assert.Same(copiedLabel, copiedInner.Caption);

        // A clone of the clone's inner part maps against that part alone.
        var again = world.Clone(copiedInner.Object, Vector3.Zero, Quaternion.Identity).GetComponent<Card>()!;
        Assert.Same(again.Object.Find("label")!.GetComponent<Label>(), again.Caption);
        // Cloning must not redirect the template's own reference.
        Assert.Same(outerCard.Nested, innerCard);
    }

    [Fact]
    public void A_cloned_button_keeps_its_handlers_and_a_handler_of_a_template_component_calls_the_copy()
    {
        var world = new Runtime();
        var template = world.CreateObject("button");
        var card = template.AddComponent<Card>();
        var button = template.AddComponent<Button>();
        var lambdaCalls = 0;
        // This delegate's target is a component of the template, so the clone's handler has to be
        // bound to the copied Card.
        button.OnClick.AddListener(card.Clicked);
        // This lambda's target is no component but the closure around lambdaCalls, so the copied
        // handler raises the same counter.
        button.OnClick.AddListener(() => lambdaCalls++);

        var copy = world.Clone(template, Vector3.Zero, Quaternion.Identity);
        var copiedButton = copy.GetComponent<Button>()!;
        // With one shared event object, RemoveAllListeners on the copy would also clear the
        // template's handlers.
        Assert.NotSame(button.OnClick, copiedButton.OnClick);
        copiedButton.OnClick.Invoke();

        Assert.Equal(1, copy.GetComponent<Card>()!.Clicks);
        Assert.Equal(0, card.Clicks);
        Assert.Equal(1, lambdaCalls);

        // Handlers removed from the copy stay on the template.
        copiedButton.OnClick.RemoveAllListeners();
        button.OnClick.Invoke();
        Assert.Equal(1, card.Clicks);
    }
}
