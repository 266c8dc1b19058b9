using System.Collections;
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Tweening;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game;

/// <summary>
/// The staggered pop-in of a panel's items. An item takes no press until it has grown to its full size: the player
/// cannot yet see what they would be pressing (each item's canvas group holds it back, and settles once it is free).
/// </summary>
public sealed class MenuDOAnimation : Component
{
    private List<Transform> _items = new();
    private List<CanvasGroup> _held = new();

    public Transform[] elements = [];
    public float gap;
    public float duration;
    public float startDelay;
    public Ease ease = Ease.OutElastic;
    public GameEvent onStart = new();
    public GameEvent onComplete = new();
    public bool onEnable;

    protected override bool WantsUpdate => false;

    protected override void OnEnabled()
    {
        if (onEnable) StartRoutine(PlayAnim());
    }

    /// <summary>Shrinks the active items to nothing, waits, then scales them up one after another.</summary>
    public IEnumerator PlayAnim()
    {
        onStart.Invoke();
        CollectItems();
        foreach (var item in _items)
        {
            if (!item.Object.ActiveSelf) continue;
            item.LocalScale = Vector3.Zero;
            Hold(item);
        }

        var handedOn = false;
        try
        {
            yield return new WaitSeconds(startDelay);

            var k = 0;
            TweenHandle last = default;
            // With reduced motion each item appears at its full size in its turn, without growing.
            var growSeconds = Settings.ReducedMotion ? 0f : duration;
            foreach (var item in _items)
            {
                if (!item.Object.ActiveSelf) continue;
                last = World.Tweens.Scale(item, Vector3.One, growSeconds).SetEase(ease).SetDelay(k * gap)
                    .OnComplete(GroupOf(item), static group => group.Interactable = true);
                k++;
            }
            handedOn = true;
            if (k == 0) Played();
            else last.OnComplete(this, static anim => anim.Played());
        }
        finally
        {
            // Stopped in the start delay: no item will grow, so none is held back any longer.
            if (!handedOn) ReleaseAll();
        }
    }

    private void Played()
    {
        ReleaseAll();
        onComplete.Invoke();
    }

    private void Hold(Transform item)
    {
        var group = GroupOf(item);
        group.Interactable = false;
        _held.Add(group);
    }

    // The last item's tween raises the completion instead of freeing its own group, and an item deactivated in the
    // start delay grew not at all: the end of the play frees every item it held.
    private void ReleaseAll()
    {
        foreach (var group in _held) group.Interactable = true;
        _held.Clear();
    }

    private static CanvasGroup GroupOf(Transform item) =>
        item.Object.GetComponent<CanvasGroup>() ?? item.Object.AddComponent<CanvasGroup>();

    private void CollectItems()
    {
        _items.Clear();
        if (elements.Length > 0)
        {
            _items.AddRange(elements);
            return;
        }
        for (var i = 0; i < Transform.ChildCount; i++) _items.Add(Transform.GetChild(i));
    }

    protected override void OnCloned()
    {
        _items = new List<Transform>();
        _held = new List<CanvasGroup>();
        onStart = new GameEvent();
        onComplete = new GameEvent();
    }
}
