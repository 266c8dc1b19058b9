using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Storage;
using Ringbreak.Game.Scene;

namespace Ringbreak.Game.Tests.Play;

/// <summary>The praise in play, the won screen's progress line and its clean-win mark.</summary>
public class RewardTests
{
    /// <summary>Shots as the ring each one first broke into, and what each was praised with ("-" for nothing).</summary>
    [Theory]
    [InlineData("0 1 2 3", "- Great! Perfect! Perfect!")]
    // A shot stopped by a ring already open ends the streak; the next that finds the hole starts a new one.
    [InlineData("0 1 1 2 3", "- Great! - Great! Perfect!")]
    [InlineData("0 0 0 1", "- - - Great!")]
    // The nearest ring is no hole to find, however often it is hit.
    [InlineData("0 0", "- -")]
    public void AShotThatFindsTheHoleIsPraised_AStreakOfThemIsPerfect(string rings, string expected)
    {
        var streak = new ShotStreak();
        var said = rings.Split(' ').Select(r => streak.Broke(int.Parse(r), firstOfShot: true) ?? "-");
        Assert.Equal(expected, string.Join(' ', said));
    }

    [Fact]
    public void APenetratingBallsSecondWallOpensItsRing_ButIsNoShotOfItsOwn()
    {
        var streak = new ShotStreak();
        Assert.Null(streak.Broke(0, firstOfShot: true));
        Assert.Null(streak.Broke(1, firstOfShot: false));
        Assert.Equal(2, streak.Opened);
        // Through both holes into the third ring: found on the first try.
        Assert.Equal(RunRecord.Great, streak.Broke(2, firstOfShot: true));
    }

    [Theory]
    [InlineData(1, 60, "LEVEL 1 OF 60")]
    [InlineData(60, 60, "LEVEL 60 OF 60")]
    // Past the table the last levels replay: the line says the table is done.
    [InlineData(61, 60, "LEVEL 61 · ALL 60 CLEARED")]
    [InlineData(1234, 60, "LEVEL 1234 · ALL 60 CLEARED")]
    public void TheProgressLineCountsTheWonLevelOutOfTheTable(int level, int table, string expected) =>
        Assert.Equal(expected, RunRecord.ProgressText(level, table));

    [Theory]
    [InlineData(2, 1, 0, true)]
    [InlineData(3, 1, 0, true)]
    [InlineData(4, 1, 0, false)]
    [InlineData(11, 5, 0, true)]
    [InlineData(12, 5, 0, false)]
    // A continue bought or watched is never clean, however few the shots.
    [InlineData(2, 1, 1, false)]
    public void ACleanWinHasNoContinue_AndAtMostOneSpareBallPerRing(int shots, int rings, int continues, bool clean) =>
        Assert.Equal(clean, RunRecord.IsCleanWin(shots, rings, continues));

    [Fact]
    public void OnTwoRings_TheShotThroughTheFirstHoleIsPraised_AndThreeShotsWinClean()
    {
        var game = StartLevel(5);
        Assert.Equal(2, game.Manager.animatedLayers.Count);
        var (aim, first, second) = AimThroughBothRings(game);
        var praise = game.Find("HUD/Praise");

        Fire(game, aim);
        Assert.True(game.Host.RunUntil(() => !first.ActiveSelf, 1f));
        Assert.False(praise.ActiveSelf);
        game.Host.RunFor(0.3f);

        Fire(game, aim);
        Assert.True(game.Host.RunUntil(() => !second.ActiveSelf, 1f));
        Assert.True(praise.ActiveSelf);
        Assert.Equal(RunRecord.Great, game.Text("HUD/Praise"));
        // Its pop and fade, with the shot's trail and burst, are made of what was built with the scene.
        game.Host.Step(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.Step(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        game.Host.RunFor(RunRecord.PraiseSeconds);
        Assert.False(praise.ActiveSelf);

        Fire(game, aim);
        Assert.True(game.Host.RunUntil(() => game.Find("Canvas/LevelComplete").ActiveSelf, 2f));
        Assert.Equal("LEVEL 5 OF 60", game.Text("Canvas/LevelComplete/Progress"));
        Assert.Equal("★ CLEAN WIN", game.Text("Canvas/LevelComplete/Mark"));
        Assert.Equal(5f / 60f, game.Find("Canvas/LevelComplete/ProgressFill").GetComponent<Engine.UI.Image>()!.FillAmount, 3);
    }

    [Fact]
    public void AWinAfterAContinueCountsItsShots_WithoutTheMark()
    {
        var game = StartLevel(1);
        var ring = game.Manager.animatedLayers[0];
        var black = Enumerable.Range(0, 4).Select(s => ring.GetChild(s).GetChild(0)).Single(p => p.Object.Tag == "Black");
        Fire(game, black.TransformPoint(new Vector3(PlayfieldBuilder.RingRadius * 0.6f, 0, 0)) - new Vector3(0, 0, 1f));
        Assert.True(game.Host.RunUntil(() => game.Manager.gameOver, 1f));
        game.Manager.Continue();

        var target = game.Find("LevelElements/Target").Transform;
        Fire(game, target.Position - new Vector3(0, 0, 2.5f));
        Assert.True(game.Host.RunUntil(() => game.Find("Canvas/LevelComplete").ActiveSelf, 2f));
        Assert.Equal("LEVEL 1 OF 60", game.Text("Canvas/LevelComplete/Progress"));
        Assert.Equal("2 SHOTS", game.Text("Canvas/LevelComplete/Mark"));
    }

    private static GameFixture StartLevel(int level)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(GameManager.LevelKey, level);
        var game = new GameFixture(prefs);
        game.Manager.Play();
        game.Host.RunFor(0.6f);
        // Hold the rings still so that aimed shots land where they were aimed.
        foreach (var ring in game.Manager.animatedLayers) game.World.Tweens.Kill(ring);
        return game;
    }

    private static void Fire(GameFixture game, Vector3 at) => game.Find("BulletSpawn").GetComponent<BulletSpawn>()!.SpawnBullet(at);

    /// <summary>
    /// A point in front of the nearest ring from which a ball's whole body meets one white piece of the first ring
    /// and, through the hole it leaves, one white piece of the second.
    /// </summary>
    private static (Vector3 Aim, SceneObject First, SceneObject Second) AimThroughBothRings(GameFixture game)
    {
        var target = game.Find("LevelElements/Target").Transform.Position;
        var rings = game.Manager.animatedLayers;
        for (var slot = 0; slot < rings[0].ChildCount; slot++)
            foreach (var radius in new[] { 0.45f, 0.6f, 0.75f })
                foreach (var turn in new[] { -0.3f, 0f, 0.3f })
                {
                    var piece = rings[0].GetChild(slot).GetChild(0);
                    var local = new Vector3(MathF.Cos(turn), MathF.Sin(turn), 0) * PlayfieldBuilder.RingRadius * radius;
                    var aim = piece.TransformPoint(local) - new Vector3(0, 0, 1f);
                    var first = Struck(game, aim, target, skip: null);
                    if (first is null || first.Transform.Parent!.Parent != rings[0]) continue;
                    var second = Struck(game, aim, target, skip: first);
                    if (second is not null && second.Transform.Parent!.Parent == rings[1]) return (aim, first, second);
                }
        throw new InvalidOperationException("No aim meets a white piece of both rings.");
    }

    /// <summary>The one white piece that every edge of a ball flying from <paramref name="aim"/> meets first (past <paramref name="skip"/>), or null.</summary>
    private static SceneObject? Struck(GameFixture game, Vector3 aim, Vector3 target, SceneObject? skip)
    {
        var direction = Vector3.Normalize(target - aim);
        var side = Vector3.Normalize(Vector3.Cross(direction, Vector3.UnitY));
        var up = Vector3.Cross(side, direction);
        SceneObject? struck = null;
        foreach (var offset in new[] { Vector3.Zero, side, -side, up, -up })
        {
            var origin = aim + offset * PlayfieldBuilder.BallRadius * 1.2f;
            if (!game.World.Physics.Raycast(origin, direction, 20f, out var hit)) return null;
            if (hit.Collider.Object == skip && !game.World.Physics.Raycast(hit.Point + direction * 0.05f, direction, 20f, out hit)) return null;
            if (hit.Collider.Object.Tag != "WhiteWall" || (struck is not null && struck != hit.Collider.Object)) return null;
            struck = hit.Collider.Object;
        }
        return struck;
    }
}
