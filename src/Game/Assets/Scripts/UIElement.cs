using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game;

/// <summary>A panel of the game: opened with a pop-in of its items, closed with a fade and a grow.</summary>
public sealed class UIElement : Component
{
    private const float CloseSeconds = 0.5f;
    private const float CloseScale = 1.2f;

    public MenuDOAnimation? menuDO;
    public CanvasGroup? cv;
    public GameEvent onClose = new();

    protected override bool WantsUpdate => false;

    protected override void OnCreated()
    {
        menuDO = GetComponent<MenuDOAnimation>();
        cv = GetComponent<CanvasGroup>();
    }

    /// <summary>A closed panel opens again at its normal size, fully opaque and taking presses.</summary>
    protected override void OnEnabled()
    {
        Transform.LocalScale = Vector3.One;
        if (cv is null) return;
        cv.Alpha = 1f;
        cv.Interactable = true;
    }

    public void Animate()
    {
        if (!Object.ActiveSelf) Object.SetActive(true);
        if (menuDO is not null) StartRoutine(menuDO.PlayAnim());
    }

    public void Close()
    {
        if (cv is not null)
        {
            // A closing panel is on its way out from this moment, even for a press later in this frame.
            cv.Interactable = false;
            World.Tweens.Fade(cv, 0f, CloseSeconds)
                .OnStart(this, static panel => panel.onClose.Invoke())
                .OnComplete(this, static panel => panel.Object.SetActive(false));
        }
        World.Tweens.Scale(Transform, new Vector3(CloseScale), CloseSeconds);
    }

    protected override void OnCloned() => onClose = new GameEvent();
}
