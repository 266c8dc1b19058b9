using System.Globalization;
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Scene;

/// <summary>
/// What a run is judged by: the balls fired, the continues bought, and how deep each shot went. It praises a shot
/// that finds the hole on its first try, and on a win writes the progress and the clean-win mark on the won screen.
/// </summary>
public sealed class RunRecord : Component
{
    public const string Great = "Great!";
    public const string Perfect = "Perfect!";
    /// <summary>How long a praise shows: it pops in, holds, then fades over its last third.</summary>
    public const float PraiseSeconds = 0.9f;
    private const float PopSeconds = 0.15f;

    public Label? praise;
    public Label? progress;
    public Image? progressFill;
    public Label? mark;

    private ShotStreak _streak;
    private float _praiseAge = float.PositiveInfinity;

    /// <summary>Balls fired in this run while it was on.</summary>
    public int Shots { get; private set; }
    public int Continues { get; private set; }

    public static RunRecord? Instance { get => Single.Current; private set => Single.Current = value; }
    private static readonly SingleInstance<RunRecord> Single = new();

    protected override void OnCreated() => Instance = this;

    public void ShotFired() => Shots++;

    public void Continued() => Continues++;

    /// <summary>
    /// A ball broke a white piece; <paramref name="firstOfShot"/> is false for the second wall of a penetrating
    /// ball, which opens its ring but is not a shot of its own.
    /// </summary>
    public void PieceBroken(Transform piece, bool firstOfShot)
    {
        var ring = RingOf(piece);
        if (ring < 0) return;
        var said = _streak.Broke(ring, firstOfShot);
        if (said is null || praise is null) return;
        praise.Text = said;
        praise.Color = said == Perfect ? Art.Positive : Art.Coin;
        praise.Object.SetActive(true);
        _praiseAge = 0f;
        Place();
    }

    /// <summary>The level <paramref name="level"/> was won with <paramref name="rings"/> rings: fills in the won screen.</summary>
    public void Won(int level, int tableLength, int rings)
    {
        // The won screen says the rest.
        praise?.Object.SetActive(false);
        if (progress is not null) progress.Text = ProgressText(level, tableLength);
        if (progressFill is not null) progressFill.FillAmount = tableLength > 0 ? Math.Clamp(level / (float)tableLength, 0f, 1f) : 1f;
        if (mark is null) return;
        var clean = IsCleanWin(Shots, rings, Continues);
        mark.Text = clean ? "★ CLEAN WIN" : Shots.ToString(CultureInfo.InvariantCulture) + (Shots == 1 ? " SHOT" : " SHOTS");
        mark.Color = clean ? Art.Coin : Art.MutedText;
    }

    /// <summary>
    /// The won level out of the table's levels; past the table's end the levels replay, and the line says that
    /// all of them are cleared.
    /// </summary>
    public static string ProgressText(int level, int tableLength)
    {
        var number = level.ToString(CultureInfo.InvariantCulture);
        var count = tableLength.ToString(CultureInfo.InvariantCulture);
        return level <= tableLength ? "LEVEL " + number + " OF " + count : "LEVEL " + number + " · ALL " + count + " CLEARED";
    }

    /// <summary>
    /// A clean win: no continue, and at most one ball per ring beyond the fewest that win (one per ring and one
    /// for the core).
    /// </summary>
    public static bool IsCleanWin(int shots, int rings, int continues) => continues == 0 && shots <= 2 * rings + 1;

    protected override void OnLateUpdate()
    {
        if (praise is null || !praise.Object.ActiveSelf) return;
        // Real time: the praise plays out while slow runs and ends even under a pause.
        _praiseAge += World.Clock.UnscaledDeltaTime;
        if (_praiseAge >= PraiseSeconds)
        {
            praise.Object.SetActive(false);
            return;
        }
        Place();
    }

    private void Place()
    {
        var label = praise!;
        var k = _praiseAge / PopSeconds;
        // Overshoots a little, then settles at full size.
        var scale = k < 1f ? 0.6f + 0.55f * k : MathF.Max(1f, 1.15f - 0.15f * (k - 1f));
        label.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var fade = Math.Clamp((PraiseSeconds - _praiseAge) / (PraiseSeconds / 3f), 0f, 1f);
        label.Color = label.Color.WithAlpha(fade);
    }

    /// <summary>The ring a piece belongs to, nearest first, or −1 for a piece of no ring in play.</summary>
    private static int RingOf(Transform piece)
    {
        var ring = piece.Parent?.Parent;
        return ring is null ? -1 : GameManager.Instance.animatedLayers.IndexOf(ring);
    }

    public static RunRecord Build(Runtime world, UiFactory ui, Transform hud, Label progress, Image progressFill, Label mark)
    {
        var label = ui.Text(hud, "Praise", "", new Vector2(540, 520), 120, Art.Coin, bold: true, width: 900);
        label.Object.SetActive(false);
        return world.CreateObject("RunRecord").AddComponent<RunRecord>(r =>
        {
            r.praise = label;
            r.progress = progress;
            r.progressFill = progressFill;
            r.mark = mark;
        });
    }
}

/// <summary>
/// The praise rule. Rings open in order (a ball reaches a ring only through the holes of those before it), so the
/// rings opened so far are the nearest ones. A shot finds the hole when it passes through every opened ring and
/// breaks into the next one; shots that do so one after another are a streak, and a shot stopped by a ring already
/// open ends it. The first of a streak is "Great!", every later one "Perfect!".
/// </summary>
public struct ShotStreak
{
    /// <summary>How many of the nearest rings have a hole.</summary>
    public int Opened { get; private set; }
    public int Streak { get; private set; }

    /// <summary>A ball broke a piece of <paramref name="ring"/>; returns the praise the shot earns, if any.</summary>
    public string? Broke(int ring, bool firstOfShot)
    {
        string? said = null;
        if (firstOfShot && ring < Opened) Streak = 0;
        else if (firstOfShot && ring > 0)
        {
            Streak++;
            said = Streak == 1 ? RunRecord.Great : RunRecord.Perfect;
        }
        Opened = Math.Max(Opened, ring + 1);
        return said;
    }
}
