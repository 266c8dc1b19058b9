using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Physics;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.Tweening;
using Ringbreak.Game.Scene;

namespace Ringbreak.Game.Tests.Play;

/// <summary>
/// No shot goes round the rings: for every level of the table and every size the game view takes (the portrait
/// window, a landscape window's letterbox, full screen), a grid of presses over the whole view goes through the real
/// UI and touch input, while the camera is still on its way to the gameplay view and once it is there. From every
/// point that fires, a probe of the smallest ball's size flies the way that ball would; the first thing it meets
/// must be a ring piece, never the target.
/// </summary>
public class ShotReachTests
{
    private const float GridStep = 18f;
    private static readonly string[] Contacts = ["WhiteWall", "Black", "Target"];

    [Theory]
    [InlineData(540, 960)]
    [InlineData(405, 720)]
    [InlineData(1080, 1920)]
    public void EveryShotThatFiresMeetsARingBeforeTheTarget(int width, int height)
    {
        for (var level = 1; level <= LevelTable.Levels.Length; level++)
        {
            var prefs = new MemoryPreferences();
            prefs.SetInt(GameManager.LevelKey, level);
            var game = new GameFixture(prefs);
            game.World.Ui.ScreenSize = new Vector2(width, height);
            game.Click("Canvas/MainMenu/Play");
            var played = game.World.Clock.Time;
            // As soon as the in-play screen takes presses, mid-blend; then at the gameplay view.
            var centre = game.World.Ui.ScreenSize / 2;
            Assert.True(game.Host.RunUntil(() => { game.World.Ui.Layout(); return game.World.Ui.TakesPressAt(centre); }, 3f));
            foreach (var wait in new[] { 0f, 1.1f })
            {
                game.Host.RunFor(wait);
                Sweep(game, $"level {level} at {width}×{height}, {game.World.Clock.Time - played:0.0} s after PLAY");
            }
        }
    }

    private static void Sweep(GameFixture game, string when)
    {
        var touch = game.Find("Canvas/Gameplay").GetComponent<TouchInput>()!;
        var fire = touch.Handler;
        var starts = new List<Vector3>();
        touch.Handler = starts.Add;
        var size = game.World.Ui.ScreenSize;
        var step = GridStep * size.X / 540f;
        game.World.Ui.Layout();
        // Presses on the screen's widgets (the counter's +, the power-up bar) are theirs, not shots.
        for (var y = step / 2; y < size.Y; y += step)
            for (var x = step / 2; x < size.X; x += step)
                if (game.World.Ui.HitTest(new Vector2(x, y)) is null) game.World.Input.Tap(new Vector2(x, y));
        game.Host.Step();
        touch.Handler = fire;

        var target = game.Find("LevelElements/Target").Transform;
        var onTarget = game.World.MainCamera!.WorldToScreenPoint(target.Position, size);
        Assert.True(starts.Count > 20, $"{when}: only {starts.Count} presses fired");
        Assert.True(touch.TryTouchPoint(game.World.MainCamera, new Vector2(onTarget.X, onTarget.Y), size, out _),
            $"{when}: a press on the core fires nothing");

        var probes = starts.Select(start => Launch(game, start, target.Position)).ToList();
        game.Host.RunUntil(() => probes.TrueForAll(p => p.First is not null), 0.5f);
        foreach (var probe in probes)
        {
            Assert.True(probe.First is "WhiteWall" or "Black",
                $"{when}: a ball from {probe.Start} met {probe.First ?? "nothing"} first");
            probe.Object.Destroy();
        }
    }

    /// <summary>A ball's body without its rules: as small as the small power-up makes it, on a ball's flight.</summary>
    private static Probe Launch(GameFixture game, Vector3 start, Vector3 target)
    {
        var ball = game.Find("Templates/Ball");
        var scale = MathF.Min(ball.Transform.LocalScale.X, PowerUpManager.Instance!.shrinkSize);
        var obj = game.World.CreateObject("Probe");
        obj.Transform.Position = start;
        obj.Transform.LocalScale = new Vector3(scale);
        obj.AddComponent<SphereCollider>(c => { c.Radius = ball.GetComponent<SphereCollider>()!.Radius; c.IsMoving = true; });
        var probe = obj.AddComponent<Probe>(p => p.Start = start);
        var speed = game.Find("BulletSpawn").GetComponent<BulletSpawn>()!.bulletSpeed;
        game.World.Tweens.Move(obj.Transform, target, speed).SetSpeedBased().SetEase(Ease.Linear);
        return probe;
    }

    private sealed class Probe : Component
    {
        public Vector3 Start;
        public string? First;

        protected override bool WantsUpdate => false;

        protected override void OnTriggerEnter(Collider other)
        {
            if (First is null && Contacts.Contains(other.Object.Tag)) First = other.Object.Tag;
        }
    }
}
