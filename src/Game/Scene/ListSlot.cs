using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Scene;

/// <summary>
/// Places its widget in a column by its place among its siblings, one <see cref="pitch"/> below the one before, so
/// rows cloned from one template into a container stack instead of piling up.
/// </summary>
public sealed class ListSlot : Component
{
    /// <summary>Distance from the top of one row to the top of the next, in reference units.</summary>
    public float pitch = 100f;

    protected override bool WantsUpdate => false;

    protected override void OnEnabled()
    {
        if (Transform.Parent is not { } parent || GetComponent<UiRect>() is not { } rect) return;
        var index = 0;
        while (index < parent.ChildCount && parent.GetChild(index) != Transform) index++;
        rect.Position = new Vector2(rect.Position.X, index * pitch);
    }
}
