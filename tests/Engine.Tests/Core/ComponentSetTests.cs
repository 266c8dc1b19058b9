/*
 * Enables, disables, deactivates and destroys marker components and checks what a live set then
 * lists, in which order, and which changes it reports through Added and Removed. The second test
 * changes the set from within a loop over it.
 */
namespace Ringbreak.Engine.Tests.Core;

/// <summary>The live sets follow enabling, disabling, deactivation and destruction, and stay safe to change while read.</summary>
public class ComponentSetTests
{
    private class Marker : Component;
    private sealed class SpecialMarker : Marker;
    private sealed class Other : Component;

    private static List<Marker> Members(ComponentSet<Marker> set)
    {
        var members = new List<Marker>();
        foreach (var m in set) members.Add(m);
        return members;
    }

    [Fact]
    public void A_set_holds_the_enabled_components_of_its_type_and_subtypes_in_the_order_they_were_enabled()
    {
        var world = new Runtime();
        var a = world.CreateObject("a").AddComponent<Marker>();
        var parent = world.CreateObject("parent");
        // A subtype under a parent, so that it can later leave the set through the parent's
        // deactivation with its own Enabled untouched.
        var b = world.CreateObject("b", parent.Transform).AddComponent<SpecialMarker>();
        world.CreateObject("c").AddComponent<Other>();
        // Made after the components: filled from what is enabled now.
        var set = world.Sets.Of<Marker>();
        var added = new List<Marker>();
        var removed = new List<Marker>();
        // Hooked up after the set was filled, so a and b are reported as added only when they come
        // back.
        set.Added = added.Add;
        set.Removed = removed.Add;
        Assert.Equal(new Marker[] { a, b }, Members(set));

        a.Enabled = false;
        parent.SetActive(false);
        Assert.Empty(Members(set));
        // Members that return go to the end in the order of their return: a, then b, and the new d
        // after them.
        a.Enabled = true;
        parent.SetActive(true);
        var d = world.CreateObject("d").AddComponent<Marker>();
        Assert.Equal(new Marker[] { a, b, d }, Members(set));

        b.Object.Destroy();
        d.DestroyComponent();
        world.Step(0.01f);
        Assert.Equal(new Marker[] { a }, Members(set));
        Assert.Equal(new Marker[] { a, b, d }, added);
        // b is listed twice because it left twice, once with its parent's deactivation and once
        // when it was destroyed.
        Assert.Equal(new Marker[] { a, b, b, d }, removed);
        Assert.Same(world.Sets.Of<Marker>(), set);
    }

    [Fact]
    public void A_member_enabled_during_a_pass_waits_for_the_next_and_one_disabled_during_it_is_skipped()
    {
        var world = new Runtime();
        var first = world.CreateObject("first").AddComponent<Marker>();
        var second = world.CreateObject("second").AddComponent<Marker>();
        var set = world.Sets.Of<Marker>();
        var visited = new List<Marker>();
        Marker? late = null;
        foreach (var m in set)
        {
            visited.Add(m);
            // The changes are made only on the visit to first, while second is still ahead in the
            // same pass.
            if (m != first) continue;
            second.Enabled = false;
            late = world.CreateObject("late").AddComponent<Marker>();
        }
        Assert.Equal(new[] { first }, visited);
        // A new pass picks up the late member.
        Assert.Equal(new[] { first, late! }, Members(set));
    }
}
