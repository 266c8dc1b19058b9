/*
 * Resolves what a fired ball does when it touches something, until it is spent and deactivated.
 * BulletSpawn clones the ball, which runs OnEnabled and settles whether it may pierce a wall, and
 * only then assigns target. Each trigger contact then goes by the other object's tag: black loses
 * the run, a white wall breaks, the target wins. The outcome goes through GameManager, whose
 * gameOver flag all balls share.
 */
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Physics;
using Ringbreak.Engine.Rendering;
using Ringbreak.Game.Scene;

namespace Ringbreak.Game;

/// <summary>A ball in flight: judges each contact by the tag of what it touched.</summary>
public sealed class Bullet : Component
{
    private const float GrowBy = 0.5f;
    private const float GrowSeconds = 0.4f;

    public Transform? target;
    /// <summary>
    /// True means the next white wall ends the ball; OnEnabled clears it for a penetrating one.
    /// </summary>
    public bool penetrated = true;
    private bool _brokeOne;

    protected override bool WantsUpdate => false;

    /// <summary>Inside the ball's cloning: a ball fired while penetrate runs passes through one white wall, and shows it.</summary>
    protected override void OnEnabled()
    {
        // The child count guards GetChild(0) below.
        var penetrating = PowerUpManager.Instance is { isPenetrative: true } && Transform.ChildCount > 0;
        PlayfieldEffects.Instance?.BallFired(Transform, penetrating);
        if (!penetrating) return;
        Transform.GetChild(0).Object.SetActive(true);
        penetrated = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var manager = GameManager.Instance;
        // Once the run is decided, a ball still in flight vanishes without effect or score.
        if (manager.gameOver)
        {
            Object.SetActive(false);
            return;
        }

        var position = Transform.Position;
        // A ray that misses leaves the contact at the world origin.
        var contact = World.Physics.Raycast(position, Vector3.UnitZ, float.PositiveInfinity, out var hit) ? hit.Point : Vector3.Zero;
        switch (other.Object.Tag)
        {
            case "Black":
                manager.PlayBallShatterEffect(position, ColourOf(Object));
                PlayfieldEffects.Instance?.BlackHit(other.Transform);
                manager.GameOver();
                Object.SetActive(false);
                break;
            case "WhiteWall":
                var toTarget = target!.Position - position;
                manager.Shatter(contact, ColourOf(other.Object), toTarget / toTarget.Length());
                PlayfieldEffects.Instance?.PieceBroken(other.Transform, ColourOf(other.Object));
                other.Object.SetActive(false);
                // Only a ball's first wall judges its shot: a penetrating ball's second one just opens that ring too.
                RunRecord.Instance?.PieceBroken(other.Transform, firstOfShot: !_brokeOne);
                _brokeOne = true;
                SoundManager.instance?.PlaySound(SoundManager.instance.hit);
                // A penetrating ball breaks its first wall, sets the flag and flies on; its second
                // wall ends it.
                if (!penetrated)
                {
                    penetrated = true;
                    return;
                }
                World.Tweens.Kill(Transform);
                manager.PlayBallShatterEffect(position, ColourOf(Object));
                Object.SetActive(false);
                break;
            case "Target":
                // Set before the growth ends, so SpawnBullet refuses new shots meanwhile.
                manager.gameOver = true;
                World.Tweens.Kill(other.Transform);
                manager.PlayBallShatterEffect(position, ColourOf(Object));
                // Relative growth: a scale of 1 ends at 1.5, and only then does LevelComplete run.
                World.Tweens.Scale(other.Transform, new Vector3(GrowBy), GrowSeconds)
                    .SetRelative()
                    .OnComplete(manager, static gm => gm.LevelComplete());
                Object.SetActive(false);
                break;
        }
    }

    private static Color ColourOf(SceneObject obj) => obj.GetComponent<MeshRenderer>()?.SharedMaterial?.Color ?? Color.White;
}
