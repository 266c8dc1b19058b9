using System.Collections;
using Ringbreak.Engine;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game;

/// <summary>
/// Paying in the player's own browser, where the game has no web view to show the payment page in: the page is
/// handed to the system's browser and the game waits on a screen that says so, with Cancel. Meanwhile it asks the
/// payment center for the order's status every few seconds and whenever the window gets the focus back (the player
/// returning from the browser); a final status ends the wait, and the order query credits a paid order once, as it
/// does for the page in the window. Cancel ends only the wait: the page stays open in the browser and can still be
/// paid, so each order handed to the browser is asked for again whenever the window gets the focus back, for as long
/// as it is kept, and its schedule of kept-order queries starts over at Cancel.
/// </summary>
public sealed class BrowserPayment : Component
{
    /// <summary>How often the order's status is asked for while the player pays in the browser.</summary>
    public const float PollSeconds = 3f;

    public SceneObject? waitPanel;
    public Button? cancelButton;

    private string? _key;
    // The orders whose pages went to the browser in this run, the one waited for included, while they are kept.
    private readonly List<string> _inBrowser = [];
    private Action<bool>? _focus;

    public static BrowserPayment? Instance { get; private set; }

    /// <summary>The key of the order being paid in the browser, or null when the game waits for none.</summary>
    public string? WaitingFor => _key;

    protected override void OnCreated()
    {
        Instance = this;
        cancelButton?.OnClick.AddListener(Cancel);
        _focus = focused =>
        {
            if (!focused) return;
            // One settled or dropped meanwhile is no longer asked for.
            for (var i = _inBrowser.Count - 1; i >= 0; i--)
                if (!Payment.Instance.QueryOrder(_inBrowser[i])) _inBrowser.RemoveAt(i);
        };
        World.Services.Get<WindowFocus>().AddListener(_focus);
    }

    protected override void OnDestroyed()
    {
        if (_focus is not null) World.Services.Get<WindowFocus>().RemoveListener(_focus);
        cancelButton?.OnClick.RemoveListener(Cancel);
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Hands <paramref name="url"/> to the system's browser and waits for the order kept under <paramref name="key"/>. The opener may
    /// answer late or never while the browser it started runs, so the wait begins at once; an opener that fails ends it.
    /// </summary>
    public void Begin(string url, string key)
    {
        var opening = World.Services.Get<IUrlOpener>().Open(url);
        World.Log.Info("The payment page goes to the default browser; waiting for order " + key);
        _key = key;
        if (!_inBrowser.Contains(key)) _inBrowser.Add(key);
        Panels.Show(waitPanel);
        StartRoutine(Poll(key));
        StartRoutine(EndUnlessOpened(opening, key));
    }

    /// <summary>The order query settled the order under <paramref name="key"/> (paid, failed or cancelled): the wait for it is over.</summary>
    public void Settled(string key)
    {
        if (key == _key) End();
    }

    /// <summary>
    /// The player gives up waiting; the order is asked for once more, since it may have been paid meanwhile, and from
    /// then on as a kept order that its page can still pay.
    /// </summary>
    private void Cancel()
    {
        if (_key is not { } order) return;
        World.Log.Info("Waiting for the browser payment cancelled");
        End();
        Payment.Instance.QueryOrder(order, afresh: true);
    }

    /// <summary>Asks every few seconds for as long as the game waits for this very order.</summary>
    private IEnumerator Poll(string key)
    {
        while (true)
        {
            yield return new WaitSeconds(PollSeconds);
            if (_key != key) yield break;
            Payment.Instance.QueryOrder(key);
        }
    }

    private IEnumerator EndUnlessOpened(Task<bool> opening, string key)
    {
        yield return opening;
        if (Opened(opening) || _key != key) yield break;
        World.Log.Warning("The payment page could not be opened in a browser.");
        End();
        StartRoutine(KavroGameManager.Instance.StartWarning("The payment page could not be opened"));
    }

    private static bool Opened(Task<bool> completed)
    {
        if (!completed.IsCompletedSuccessfully) return false;
#pragma warning disable RS0030 // Completed above: the result is there, nothing waits.
        return completed.Result;
#pragma warning restore RS0030
    }

    private void End()
    {
        _key = null;
        Panels.Hide(waitPanel);
    }
}
