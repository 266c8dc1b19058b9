/*
 * Pops a panel's items in by setting the active ones to zero scale, then tweening each to full
 * size, one gap apart. PlayAnim runs as a routine, started by OnEnabled when onEnable is set or by
 * UIElement.Animate. CollectItems refills the shared item list first.
 */
using System.Collections;
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Tweening;

namespace Ringbreak.Game;

/// <summary>The staggered pop-in of a panel's items.</summary>
public sealed class MenuDOAnimation : Component
{
    private List<Transform> _items = new();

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
            if (item.Object.ActiveSelf) item.LocalScale = Vector3.Zero;

        yield return new WaitSeconds(startDelay);

        // Counts active items only, so inactive ones leave no pause: with a gap of 0.1 the third
        // active item waits 0.2 seconds.
        var k = 0;
        TweenHandle last = default;
        foreach (var item in _items)
        {
            if (!item.Object.ActiveSelf) continue;
            last = World.Tweens.Scale(item, Vector3.One, duration).SetEase(ease).SetDelay(k * gap);
            k++;
        }
        // With a non-negative gap the last tween has the longest delay, so it reports for the
        // whole run; without active items no tween exists to do so.
        if (k == 0) onComplete.Invoke();
        else last.OnComplete(this, static anim => anim.onComplete.Invoke());
    }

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
        onStart = new GameEvent();
        onComplete = new GameEvent();
    }
}
