using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Physics;
using Ringbreak.Engine.Rendering;

namespace Ringbreak.Game.Scene;

/// <summary>
/// The playfield: ring elements for 4 to 12 segments (five layer templates each), the target behind them,
/// the ball and the effect templates, and the touch that fires.
/// </summary>
public static class PlayfieldBuilder
{
    public const int MinDivisions = 4;
    public const int MaxDivisions = 12;
    public const int LayersPerElement = 5;
    public const float RingRadius = 2.6f;
    public const float RingThickness = 0.32f;
    /// <summary>Distance along z between the centres of neighbouring rings.</summary>
    public const float LayerSpacing = 0.9f;
    /// <summary>Angle left empty on each side of a piece, in degrees, so that neighbours read apart.</summary>
    public const float PieceGap = 1.2f;
    public const float TargetRadius = 0.9f;
    /// <summary>The ball's collider: what the hit rules see.</summary>
    public const float BallRadius = 0.22f;
    /// <summary>The ball as drawn, a little larger than its collider so that it reads against the rings in its one or two frames of flight.</summary>
    public const float BallLookRadius = 0.3f;
    /// <summary>How far in front of the nearest ring's centre the touch plane lies, so a ball starts just before it.</summary>
    public const float TouchLead = 1f;
    /// <summary>How far a wall hit's knock may shift the rings under a ball already on its way.</summary>
    private const float KnockAllowance = 0.1f;

    public static readonly Color BallColor = Color.FromHex("#FFD23F");
    public static readonly Color TargetColor = Color.FromHex("#FF5E5B");
    public static readonly Color BlackColor = Color.FromHex("#0B0B10");

    /// <summary>Piece colours, nearest ring first: white, each deeper ring a faint tint of its own so the rings read apart.</summary>
    private static readonly Color[] LayerColors =
    [
        Color.FromHex("#FFFFFF"), Color.FromHex("#DCEBFF"), Color.FromHex("#DDF7EC"), Color.FromHex("#E9E1FF"), Color.FromHex("#FFE9DB"),
    ];

    /// <summary>What the white pieces of late levels warm towards.</summary>
    private static readonly Color Ember = Color.FromHex("#FFA040");
    /// <summary>The table entry from which the rings are as warm as they get (level 41 on, and the replayed tail).</summary>
    private const int HottestEntry = 40;

    /// <summary>
    /// The colour of a ring's white pieces for a level-table entry: the ring's own near-white on the first levels,
    /// warming towards ember as the levels go on, so a late level shows its depth at a glance.
    /// </summary>
    public static Color PieceColour(int ring, int tableIndex)
    {
        var heat = Math.Clamp(tableIndex / (float)HottestEntry, 0f, 1f);
        return Color.Lerp(LayerColors[ring], Ember, 0.55f * heat);
    }

    public sealed record Playfield(SetupLevel Setup, Transform LevelElements, Transform Target, BulletSpawn Spawner, SceneObject Shatter,
        SceneObject BallShatter);

    public static Playfield Build(Runtime world, Transform levelElements)
    {
        var templates = world.CreateObject("Templates");
        templates.SetActive(false);

        var blackMat = new Material(BlackColor, name: "Black");
        var elements = new SceneObject[MaxDivisions - MinDivisions + 1];
        for (var divisions = MinDivisions; divisions <= MaxDivisions; divisions++)
            elements[divisions - MinDivisions] = BuildElement(world, levelElements, divisions);

        var target = BuildTarget(world, levelElements);
        var setup = world.CreateObject("SetupLevel").AddComponent<SetupLevel>(s =>
        {
            s.levelElements = elements;
            s.levels = LevelTable.Levels;
            s.blackMat = blackMat;
        });

        var ball = BuildBall(world, templates.Transform);
        // Big, unlit shards: they read at a glance in the piece's own colour, against the rings and the backdrop alike.
        var shatter = BuildBurst(world, templates.Transform, "WallShatter", count: 30, speed: 7f, size: 0.3f, cone: 75f);
        var ballShatter = BuildBurst(world, templates.Transform, "BallShatter", count: 20, speed: 4.5f, size: 0.18f, cone: 180f);

        var spawner = world.CreateObject("BulletSpawn").AddComponent<BulletSpawn>(b => { b.bullet = ball; b.target = target; });
        return new Playfield(setup, levelElements, target, spawner, shatter, ballShatter);
    }

    /// <summary>
    /// Makes <paramref name="screen"/> the surface that fires, while it is shown: a press on it that no widget takes
    /// starts a ball on the touch plane, just before the nearest ring, under the pointer. Only a press whose ball is
    /// sure to meet the rings fires; the rest of the view is the no-tap zone. A ball flies straight to the target's
    /// centre, closing on the axis as it goes, and the nearest ring is both the first in its way and the smallest:
    /// a ball that crosses that ring's plane with its whole body inside the ring meets a piece there (or the hole a
    /// broken piece left), and so every ring behind it.
    /// </summary>
    public static TouchInput AddTouch(SceneObject screen, Playfield playfield)
    {
        // The nearest ring stands at the elements' origin, unscaled.
        var ring = playfield.LevelElements.Position;
        var plane = ring - new Vector3(0, 0, TouchLead);
        var target = playfield.Target.Position.Z;
        var reach = (RingRadius - BallRadius - KnockAllowance) * (target - plane.Z) / (target - ring.Z);
        return screen.AddComponent<TouchInput>(t =>
        {
            t.PlanePoint = plane;
            t.Reach = reach;
            t.Handler = playfield.Spawner.SpawnBullet;
        });
    }

    private static SceneObject BuildElement(Runtime world, Transform parent, int divisions)
    {
        var element = world.CreateObject($"Ring{divisions}", parent);
        var angle = 360f / divisions;
        // Neighbours meet at the back, so a gap between them shows their slanted ends, never the core behind.
        var wedge = Mesh.Wedge(0f, RingRadius, -angle / 2 + PieceGap, angle / 2 - PieceGap, RingThickness, Math.Max(4, 48 / divisions),
            backWiden: PieceGap);
        var segments = new Transform[LayersPerElement];
        for (var k = 0; k < LayersPerElement; k++)
        {
            // Template t becomes ring (count − 1 − t), so the last template is the nearest ring.
            var ring = LayersPerElement - 1 - k;
            var pivot = world.CreateObject($"Segment{divisions}_{ring}", element.Transform);
            pivot.Transform.LocalPosition = new Vector3(0, 0, ring * LayerSpacing);
            var piece = world.CreateObject("Piece", pivot.Transform);
            piece.Tag = "WhiteWall";
            piece.AddComponent<MeshFilter>(f => f.Mesh = wedge);
            piece.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material(LayerColors[ring], name: $"White{ring}"));
            piece.AddComponent<MeshCollider>(c => c.SetPoints(wedge.Vertices));
            segments[k] = pivot.Transform;
        }
        element.AddComponent<SetupLevelElement>(e => { e.divisions = divisions; e.segments = segments; });
        element.SetActive(false);
        return element;
    }

    private static Transform BuildTarget(Runtime world, Transform parent)
    {
        var target = world.CreateObject("Target", parent);
        target.Tag = "Target";
        target.Transform.LocalPosition = new Vector3(0, 0, (LayersPerElement - 1) * LayerSpacing + 1.5f);
        target.AddComponent<MeshFilter>(f => f.Mesh = TargetMesh);
        // White under a texture: the target's colour is its skin's (the theme manager swaps the texture).
        target.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material(Color.White, Skins.SceneSkin, "Target") { Emission = new Color(0.12f, 0.1f, 0.1f) });
        target.AddComponent<SphereCollider>(c => c.Radius = TargetRadius);
        target.AddComponent<Target>();

        var plate = world.CreateObject("Cylinder", target.Transform);
        plate.Transform.LocalPosition = new Vector3(0, -TargetRadius * 1.05f, 0);
        plate.AddComponent<MeshFilter>();
        plate.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material(Color.FromHex("#FF9F1C"), name: "Plate") { Emission = new Color(0.3f, 0.15f, 0.02f) });
        plate.AddComponent<CylinderGenerate>(c => c.radius = TargetRadius * 1.4f);
        return target.Transform;
    }

    private static readonly Lazy<Mesh> LazyTargetMesh = new(() =>
    {
        var mesh = Mesh.Sphere(TargetRadius, 28);
        // A pole faces the camera (y turned to −z), and every vertex samples its skin's middle row, as the plate's
        // do: a skin's middle band shows as wedges around the centre, the whole way round.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        mesh.Vertices = Array.ConvertAll(mesh.Vertices, v => MathUtil.Rotate(v, turn));
        mesh.Normals = Array.ConvertAll(mesh.Normals, n => MathUtil.Rotate(n, turn));
        mesh.Uv = Array.ConvertAll(mesh.Uv, uv => new Vector2(uv.X, 0.5f));
        return mesh;
    });

    /// <summary>The target's sphere, shared by every scene load and by the skin shop's preview of it.</summary>
    public static Mesh TargetMesh => LazyTargetMesh.Value;

    private static SceneObject BuildBall(Runtime world, Transform templates)
    {
        var ball = world.CreateObject("Ball", templates);
        // The template stands at the scale that the small power-up shrinks it from and grows it back to.
        ball.Transform.LocalScale = new Vector3(PowerUpManager.GrownScale);
        var radius = BallRadius / PowerUpManager.GrownScale;
        var look = BallLookRadius / PowerUpManager.GrownScale;
        ball.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Sphere(look, 16));
        ball.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material(Color.White, Skins.SceneSkin, "Ball") { Emission = new Color(0.3f, 0.3f, 0.26f) });
        ball.AddComponent<SphereCollider>(c => { c.Radius = radius; c.IsMoving = true; });
        ball.AddComponent<Bullet>();
        var aura = world.CreateObject("PenetrateLook", ball.Transform);
        aura.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Sphere(look * 1.45f, 16));
        aura.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material(Color.FromHex("#7DF9FF").WithAlpha(0.55f), name: "Penetrate") { Emission = new Color(0.3f, 0.5f, 0.5f) });
        aura.SetActive(false);
        return ball;
    }

    private static SceneObject BuildBurst(Runtime world, Transform templates, string name, int count, float speed, float size, float cone)
    {
        var burst = world.CreateObject(name, templates);
        burst.AddComponent<ParticleRenderer>(r => r.SharedMaterial = new Material(Color.White, name: name) { Unlit = true });
        burst.AddComponent<ParticleBurst>(p =>
        {
            p.Count = count;
            p.MinSpeed = speed * 0.4f;
            p.MaxSpeed = speed;
            p.MinSize = size * 0.5f;
            p.MaxSize = size;
            p.ConeAngle = cone;
            p.Shape = cone >= 180f ? ParticleShape.Sphere : ParticleShape.Cone;
            p.MinLifetime = 0.45f;
            p.MaxLifetime = 0.9f;
        });
        return burst;
    }
}
