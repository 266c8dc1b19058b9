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
/// does for the page in the window.
/// </summary>
public sealed class BrowserPayment : Component
{
    /// <summary>How often the order's status is asked for while the player pays in the browser.</summary>
    public const float PollSeconds = 3f;

    public SceneObject? waitPanel;
    public Button? cancelButton;

    private string? _key;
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
            if (focused && _key is { } order) Payment.Instance.QueryOrder(order);
        };
        World.Services.Get<WindowFocus>().AddListener(_focus);
    }

    protected override void OnDestroyed()
    {
        if (_focus is not null) World.Services.Get<WindowFocus>().RemoveListener(_focus);
        cancelButton?.OnClick.RemoveListener(Cancel);
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens <paramref name="url"/> in the system's browser and waits for <paramref name="key"/>; false when no browser could be started.</summary>
    public bool Begin(string url, string key)
    {
        if (!World.Services.Get<IUrlOpener>().Open(url)) return false;
        World.Log.Info("The payment page opened in the default browser; waiting for order " + key);
        End();
        _key = key;
        Panels.Show(waitPanel);
        StartRoutine(Poll(key));
        return true;
    }

    /// <summary>The order query settled the order under <paramref name="key"/> (paid, failed or cancelled): the wait for it is over.</summary>
    public void Settled(string key)
    {
        if (key == _key) End();
    }

    /// <summary>The player gives up waiting; the order is asked for once more, since it may have been paid meanwhile.</summary>
    private void Cancel()
    {
        if (_key is not { } order) return;
        World.Log.Info("Waiting for the browser payment cancelled");
        End();
        Payment.Instance.QueryOrder(order);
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

    private void End()
    {
        _key = null;
        Panels.Hide(waitPanel);
    }
}
