using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Scene;

/// <summary>
/// On a button's object: a click on it (press and release on the button) is answered with the soft tick, ahead of the
/// button's own handlers. It takes the pointer beside the button rather than a click handler, so handlers that the
/// game drops and binds again (the payment choice's) never take the tick with them.
/// </summary>
public sealed class ButtonTick : Component, IPointerHandler
{
    protected override bool WantsUpdate => false;

    public void OnPointer(in InputEvent e, Vector2 local)
    {
        if (e.Kind != InputKind.PointerReleased || local.X < 0f || local.Y < 0f || local.X > 1f || local.Y > 1f) return;
        if (GetComponent<Button>() is { Interactable: true, IsEnabledInWorld: true } button) UiFeedback.Instance?.Clicked(button);
    }
}
