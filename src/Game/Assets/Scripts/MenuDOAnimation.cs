using System.Collections;
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Tweening;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game;

/// <summary>
/// The staggered pop-in of a panel's items. While it plays, the canvas group on its object (if any) takes no press:
/// the player cannot yet see what they would be pressing.
/// </summary>
public sealed class MenuDOAnimation : Component
{
    private List<Transform> _items = new();
    private CanvasGroup? _group;
    private int _playing;

    public Transform[] elements = [];
    public float gap;
    public float duration;
    public float startDelay;
    public Ease ease = Ease.OutElastic;
    public GameEvent onStart = new();
    public GameEvent onComplete = new();
    public bool onEnable;

    protected override bool WantsUpdate => false;

    protected override void OnCreated() => _group = GetComponent<CanvasGroup>();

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

        HoldPresses();
        var handedOn = false;
        try
        {
            yield return new WaitSeconds(startDelay);

            var k = 0;
            TweenHandle last = default;
            foreach (var item in _items)
            {
                if (!item.Object.ActiveSelf) continue;
                last = World.Tweens.Scale(item, Vector3.One, duration).SetEase(ease).SetDelay(k * gap);
                k++;
            }
            handedOn = true;
            if (k == 0) Played();
            else last.OnComplete(this, static anim => anim.Played());
        }
        finally
        {
            // Stopped in the start delay: no item will grow, so nothing is left to wait for.
            if (!handedOn) ReleasePresses();
        }
    }

    private void Played()
    {
        ReleasePresses();
        onComplete.Invoke();
    }

    private void HoldPresses()
    {
        _playing++;
        if (_group is not null) _group.Interactable = false;
    }

    // Plays can overlap (a panel opened again while it pops in): presses wait for the last of them.
    private void ReleasePresses()
    {
        if (--_playing == 0 && _group is not null) _group.Interactable = true;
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
        _playing = 0;
        onStart = new GameEvent();
        onComplete = new GameEvent();
    }
}
