using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Tweening;
using Ringbreak.Game.Scene;

namespace Ringbreak.Game;

/// <summary>Fires a ball from a touched point straight at the target.</summary>
public sealed class BulletSpawn : Component
{
    public SceneObject? bullet;
    public Transform? target;
    public float bulletSpeed = 50f;

    protected override bool WantsUpdate => false;

    /// <summary>The shot: bound to the touch input, which passes the touched point as a world position.</summary>
    public void SpawnBullet(Vector3 pos)
    {
        if (GameManager.Instance.gameOver || bullet is null || target is null) return;
        RunRecord.Instance?.ShotFired();
        var ball = World.Clone(bullet, pos, Quaternion.Identity);
        // The flight aims at where the target is now and keeps the speed it started with.
        World.Tweens.Move(ball.Transform, target.Position, bulletSpeed).SetSpeedBased().SetEase(Ease.Linear);
        ball.GetComponent<Bullet>()!.target = target;
    }
}
