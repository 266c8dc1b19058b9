using System.Globalization;
using System.Numerics;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.UI;

namespace Ringbreak.Engine.Ads;

/// <summary>
/// A shown test ad: a full-screen overlay canvas (so it alone takes the pointer and the keys) marked TEST AD, with a
/// countdown in real time. When the countdown ends the reward is earned and a close button appears; Escape closes
/// the ad earlier, earning nothing. A press on the ad counts as a click. Kept across scene loads: a reward may
/// reload the scene while the ad is still up. While it is up the app's sound is suspended, as a phone's ad takes
/// the sound over, until it goes (closed, failed or destroyed with the runtime's objects).
/// </summary>
internal sealed class TestAdScreen : Component, IFocusable
{
    /// <summary>Above the game's screens, below a payment page.</summary>
    private const int OverlaySortOrder = 900;

    private MobileAds _sdk = null!;
    private FullScreenAd _ad = null!;
    private Action<AdReward>? _rewardEarned;
    private Label _countdown = null!;
    private SceneObject _close = null!;
    private Label _timer = null!;
    private string[] _countdownTexts = [];
    private string[] _timerTexts = [];
    private float _left;
    private int _shownSecond = -1;
    private bool _earned;

    internal static TestAdScreen Open(Runtime world, MobileAds sdk, FullScreenAd ad, Action<AdReward>? rewardEarned)
    {
        var root = world.CreateObject("Test ad");
        world.KeepAcrossLoads(root);
        root.AddComponent<Canvas>(c => { c.Layer = DrawLayer.Overlay; c.SortOrder = OverlaySortOrder; });
        root.AddComponent<UiRect>(r => r.Fill());
        root.AddComponent<Image>(i => i.Color = new Color(0.08f, 0.09f, 0.16f));
        root.AddComponent<Button>().OnClick.AddListener(() => sdk.Deliver(ad.RaiseClicked));

        AddLabel(world, root, "TEST AD", new Vector2(0f, -260f), 150f, new Color(1f, 0.8f, 0.15f), bold: true);
        AddLabel(world, root, ad is RewardedAd ? "Rewarded test ad" : "App open test ad", new Vector2(0f, -80f), 60f, Color.White, bold: false);
        AddLabel(world, root, "No ad network is reached: this ad stands in for one.", new Vector2(0f, 20f), 38f, new Color(0.75f, 0.78f, 0.9f), bold: false);
        var countdown = AddLabel(world, root, "", new Vector2(0f, 240f), 56f, Color.White, bold: true);

        var close = world.CreateObject("Close", root.Transform);
        close.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(1f, 0f);
            r.Position = new Vector2(-40f, 40f);
            r.Size = new Vector2(140f, 140f);
        });
        close.AddComponent<Image>(i => { i.Color = new Color(0f, 0f, 0f, 0.6f); i.Shape = ImageShape.Circle; });
        close.AddComponent<Label>(l => { l.Text = "×"; l.FontSize = 96f; l.Color = Color.White; });
        close.SetActive(false);
        // Where the close button will appear, the seconds until it does.
        var timer = world.CreateObject("Timer", root.Transform);
        timer.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(1f, 0f);
            r.Position = new Vector2(-40f, 40f);
            r.Size = new Vector2(140f, 140f);
        });
        timer.AddComponent<Image>(i => { i.Color = new Color(0f, 0f, 0f, 0.6f); i.Shape = ImageShape.Circle; i.RaycastTarget = false; });
        // Dimmer than the cross that takes its place, so the two never read alike.
        var timerLabel = timer.AddComponent<Label>(l => { l.FontSize = 64f; l.Color = new Color(0.6f, 0.63f, 0.75f); l.Bold = true; });

        var screen = root.AddComponent<TestAdScreen>();
        screen._sdk = sdk;
        screen._ad = ad;
        screen._rewardEarned = rewardEarned;
        screen._countdown = countdown;
        screen._close = close;
        screen._timer = timerLabel;
        screen._left = sdk.CountdownSeconds;
        var seconds = (int)MathF.Ceiling(sdk.CountdownSeconds);
        // Made once, so the countdown builds no text while it runs.
        screen._countdownTexts = new string[seconds + 1];
        for (var s = 1; s <= seconds; s++)
            screen._countdownTexts[s] = (rewardEarned is null ? "Can be closed in " : "Reward in ") + s.ToString(CultureInfo.InvariantCulture) + " s";
        screen._countdownTexts[0] = rewardEarned is null ? "" : "Reward earned";
        screen._timerTexts = new string[seconds + 1];
        for (var s = 0; s <= seconds; s++) screen._timerTexts[s] = s.ToString(CultureInfo.InvariantCulture);
        var closeButton = close.AddComponent<Button>();
        // Answered once the ad is gone, when the app has its sound back.
        closeButton.OnClick.AddListener(() =>
        {
            screen.Close();
            world.Ui.AnswerOverlayClick(closeButton);
        });
        screen.ShowCountdown();
        world.Audio.Suspended = true;
        return screen;
    }

    private static Label AddLabel(Runtime world, SceneObject root, string text, Vector2 position, float size, Color color, bool bold)
    {
        var obj = world.CreateObject(text.Length > 0 ? text : "Countdown", root.Transform);
        obj.AddComponent<UiRect>(r => { r.Position = position; r.Size = new Vector2(1000f, size * 1.4f); });
        return obj.AddComponent<Label>(l => { l.Text = text; l.FontSize = size; l.Color = color; l.Bold = bold; });
    }

    protected override void OnUpdate()
    {
        if (_earned || _left <= 0f) return;
        _left -= World.Clock.UnscaledDeltaTime;
        if (_left <= 0f) Earn();
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        var second = Math.Max(0, (int)MathF.Ceiling(_left));
        if (_earned) second = 0;
        if (second == _shownSecond) return;
        _shownSecond = second;
        _countdown.Text = _countdownTexts[Math.Min(second, _countdownTexts.Length - 1)];
        _timer.Text = _timerTexts[Math.Min(second, _timerTexts.Length - 1)];
    }

    /// <summary>The ad ran to its end: the reward, once, and the close button.</summary>
    internal void Earn()
    {
        if (_earned) return;
        _earned = true;
        _left = 0f;
        if (_rewardEarned is { } earned) _sdk.Deliver(() => earned(new AdReward("Reward", 10)));
        _close.SetActive(true);
        _timer.Object.SetActive(false);
        ShowCountdown();
    }

    internal void Close()
    {
        if (IsDestroyed) return;
        TakeDown();
        _sdk.Deliver(_ad.RaiseClosed);
    }

    internal void Fail(string message)
    {
        if (IsDestroyed) return;
        TakeDown();
        _sdk.Deliver(() => _ad.RaiseFailed(new AdError(message)));
    }

    internal void Click() => _sdk.Deliver(_ad.RaiseClicked);

    private void TakeDown()
    {
        if (_sdk.Showing == this) _sdk.Showing = null;
        Object.Destroy();
    }

    protected override void OnDestroyed() => World.Audio.Suspended = false;

    public void OnFocus() { }
    public void OnFocusLost() { }
    public void OnCharacter(int codePoint) { }

    public void OnKey(Key key, KeyModifiers modifiers)
    {
        if (key == Key.Escape) Close();
    }
}
