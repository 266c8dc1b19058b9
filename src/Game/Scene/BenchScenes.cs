using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Tweening;

namespace Ringbreak.Game.Scene;

/// <summary>Scenes that benchmarks of the engine and of the hosts measure alike.</summary>
public static class BenchScenes
{
    /// <summary>
    /// Loads the game scene (registered beforehand) at the largest level of the table, in play, with
    /// <paramref name="balls"/> balls flying back and forth in front of the rings and never arriving. The level is chosen through the
    /// world's preferences, so pass a world whose preferences are not the player's.
    /// </summary>
    public static void LargestLevelWithBalls(Runtime world, int balls)
    {
        var levels = LevelTable.Levels;
        var largest = 0;
        for (var i = 1; i < levels.Length; i++)
            if (Pieces(levels[i]) > Pieces(levels[largest])) largest = i;
        world.Preferences.SetInt(GameManager.LevelKey, largest + 1);
        world.Scenes.LoadNow(GameScenes.GameScene);
        // What is measured includes the frame meter, as its reader sees it.
        GoogleAdMobController.Instance!.showFpsMeter = true;
        // In play, as the player sees a level: the game camera, the level text and the power-up bar. The menu's PLAY
        // needs the scene started, so it is pressed at the first frame.
        world.MainThread.Post(static () => GameManager.Instance.Play());

        var template = world.Roots.First(r => r.Name == "Templates").Find("Ball")
            ?? throw new InvalidOperationException("The game scene has no ball template.");
        for (var i = 0; i < balls; i++)
        {
            var angle = i * 0.0314f;
            var from = new Vector3(MathF.Cos(angle) * 5f, MathF.Sin(angle) * 5f, -6f - i % 10 * 0.1f);
            var ball = world.Clone(template, from, Quaternion.Identity);
            world.Tweens.Move(ball.Transform, from + new Vector3(0, 0, 2f), 4f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
    }

    private static int Pieces(Level level) => level.levelLayers.Sum(layer => layer.divisions);
}
