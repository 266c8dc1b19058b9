using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Scene;

/// <summary>
/// What the playfield shows besides the rules' own answers: a ring that spreads from where a ball was fired and a
/// short trail behind it (in its skin's colour, longer while speed runs, cyan while it can pass through a wall), a flash on a broken piece, a red alarm on the
/// black piece that ended the run with a red flash of the screen, and the running power-ups (slow tints the light
/// icy, remove marks the whitened piece through the rings in front of it, a fast ball bursts speed lines where it
/// starts, a small one arrows closing on it, a penetrating one a spiked cyan ring), and a fading ring where a press
/// fell in the no-tap zone, so the player learns where the reach ends. Everything is pooled: built with the scene,
/// nothing made per frame.
/// </summary>
public sealed class PlayfieldEffects : Component
{
    public const int TrailCount = 32;
    public const int GhostCount = 10;
    /// <summary>Longest trail behind a ball at the base speed, in world units.</summary>
    public const float TrailLength = 2.2f;
    /// <summary>A trail shrinks into the point where its ball ended over this long.</summary>
    public const float TrailFadeSeconds = 0.25f;
    public const float FlashSeconds = 0.22f;
    public const float AlarmSeconds = 1.1f;
    public const float ScreenFlashSeconds = 0.6f;
    /// <summary>The ring that spreads from where a ball was fired, in its trail's colour, over this long.</summary>
    public const float MuzzleSeconds = 0.3f;
    /// <summary>The speed lines, shrink arrows or spiked ring of a power-up's shot, over this long: long enough to be seen.</summary>
    public const float CueSeconds = 0.5f;
    public const int MissMarkCount = 4;
    /// <summary>A press in the no-tap zone leaves a ring there that widens and fades over this long.</summary>
    public const float MissMarkSeconds = 0.6f;
    /// <summary>The mark's size in reference units as it appears; it widens by half as it fades.</summary>
    private const float MissMarkSize = 96f;

    private static readonly Color Penetrating = Color.FromHex("#7DF9FF");
    private static readonly Color Alarm = Color.FromHex("#FF2E4D");
    private static readonly Color Marked = Color.FromHex("#3DDC97");
    private static readonly Color MissColour = Color.FromHex("#FF4D6D");
    private static readonly Color IcyLight = new(0.62f, 0.82f, 1.15f);
    private static readonly Color IcyAmbient = new(0.26f, 0.42f, 0.62f);

    private enum GhostKind { Flash, Alarm, SteadyAlarm, Mark }

    /// <summary>What a power-up adds where a ball was fired.</summary>
    public enum Cue { None, Speed, Small, Penetrate }

    private struct Trail
    {
        public Transform? Ball;
        public Vector3 Start;
        public Vector3 Head;
        public Color Colour;
        public float Length;
        public float Width;
        /// <summary>Seconds since the ball ended; negative while it flies.</summary>
        public float Ended;
        /// <summary>Seconds since the ball was fired.</summary>
        public float Age;
        public Cue Cue;
    }

    private struct Ghost
    {
        public Transform? Piece;
        public GhostKind Kind;
        public Color Colour;
        public float Age;
    }

    private readonly Trail[] _trails = new Trail[TrailCount];
    private readonly Ghost[] _ghosts = new Ghost[GhostCount];
    private int _nextTrail;
    private int _nextGhost;
    private float _screenFlashAge = float.PositiveInfinity;
    private readonly float[] _missAges = new float[MissMarkCount];
    private int _nextMiss;
    private Color _lightColour;
    private Color _ambient;
    private float _icy;

    public MeshRenderer[] trailObjects = [];
    /// <summary>One spreading ring per trail slot, where that trail's ball was fired.</summary>
    public MeshRenderer[] muzzleObjects = [];
    /// <summary>One power-up cue per trail slot (speed lines, shrink arrows, a spiked ring), where that trail's ball was fired.</summary>
    public MeshRenderer[] cueObjects = [];
    public MeshRenderer[] ghostObjects = [];
    public Image? screenFlash;
    /// <summary>The marks a press in the no-tap zone leaves, on the HUD.</summary>
    public Image[] missMarks = [];
    public Light? sceneLight;
    public float baseBulletSpeed = 50f;

    public static PlayfieldEffects? Instance { get => Single.Current; private set => Single.Current = value; }
    private static readonly SingleInstance<PlayfieldEffects> Single = new();

    protected override void OnCreated() => Instance = this;

    protected override void OnStart()
    {
        if (sceneLight is null) return;
        _lightColour = sceneLight.Color;
        _ambient = sceneLight.Ambient;
    }

    /// <summary>Starts a trail behind a ball that has just been fired (inside its cloning, at the touched point).</summary>
    public void BallFired(Transform ball, bool penetrating)
    {
        FirstShotHint.Instance?.BallFired();
        var slot = _nextTrail;
        _nextTrail = (_nextTrail + 1) % _trails.Length;
        var speed = PowerUpManager.Instance?.spawner?.bulletSpeed ?? baseBulletSpeed;
        var colour = penetrating ? Penetrating : SkinColour(ball);
        // Faster balls draw longer and whiter streaks.
        var fast = Math.Clamp(speed / baseBulletSpeed, 1f, 3f);
        if (fast > 1f) colour = Color.Lerp(colour, Color.White, 0.45f);
        // The ball template shrinks while small runs; a ball fired meanwhile is smaller than the grown one.
        var cue = penetrating ? Cue.Penetrate
            : fast > 1f ? Cue.Speed
            : ball.LocalScale.X < PowerUpManager.GrownScale * 0.9f ? Cue.Small
            : Cue.None;
        _trails[slot] = new Trail
        {
            Ball = ball,
            Start = ball.Position,
            Head = ball.Position,
            Colour = colour,
            Length = TrailLength * fast,
            Width = PlayfieldBuilder.BallLookRadius * ball.LocalScale.X / PowerUpManager.GrownScale,
            Ended = -1f,
            Cue = cue,
        };
        trailObjects[slot].Object.SetActive(true);
        Place(slot);
        var muzzle = muzzleObjects[slot];
        muzzle.Object.SetActive(true);
        muzzle.Transform.Position = ball.Position;
        PlaceMuzzle(slot);
        var look = cueObjects[slot];
        look.Object.SetActive(cue != Cue.None);
        if (cue == Cue.None) return;
        look.Object.GetComponent<MeshFilter>()!.Mesh = cue switch
        {
            Cue.Speed => SpeedLinesMesh,
            Cue.Small => ShrinkArrowsMesh,
            _ => PierceMesh,
        };
        look.Transform.Position = ball.Position;
        PlaceCue(slot);
    }

    /// <summary>The cue drawn where a ball was fired now, if any: for a still picture and for tests.</summary>
    public Cue CueShown(Transform ball)
    {
        for (var i = 0; i < _trails.Length; i++)
            if (_trails[i].Ball == ball && cueObjects[i].Object.ActiveSelf) return _trails[i].Cue;
        return Cue.None;
    }

    /// <summary>A white piece broke: it flashes white-hot where it was and grows a little as it fades.</summary>
    public void PieceBroken(Transform piece, Color colour)
    {
        if (Settings.ReducedMotion) return;
        StartGhost(piece, GhostKind.Flash, Color.Lerp(colour, Color.White, 0.6f));
    }

    /// <summary>
    /// The run was lost on <paramref name="piece"/>: it throbs red and the screen flashes red once. With reduced
    /// motion the piece glows red steadily instead and the screen does not flash.
    /// </summary>
    public void BlackHit(Transform piece)
    {
        if (Settings.ReducedMotion)
        {
            StartGhost(piece, GhostKind.SteadyAlarm, Alarm);
            return;
        }
        StartGhost(piece, GhostKind.Alarm, Alarm);
        _screenFlashAge = 0f;
        screenFlash?.Object.SetActive(true);
    }

    /// <summary>
    /// A press at <paramref name="viewport"/> came to the playfield but lies beyond the reach: while a run is played, a
    /// ring shows where it landed and fades. Only feedback: the press was the playfield's and fired nothing.
    /// </summary>
    public void PressMissed(Vector2 viewport)
    {
        if (missMarks.Length == 0 || GameManager.Instance is { gameOver: true } or { IsPaused: true }) return;
        var slot = _nextMiss;
        _nextMiss = (_nextMiss + 1) % missMarks.Length;
        _missAges[slot] = 0f;
        var mark = missMarks[slot];
        mark.GetComponent<UiRect>()!.Position = viewport / World.Ui.Scale;
        mark.Object.SetActive(true);
        PlaceMissMark(slot);
    }

    /// <summary>Whether a no-tap mark shows at a reference-space point (within its size) right now.</summary>
    public bool ShowsMissMarkAt(Vector2 reference)
    {
        foreach (var mark in missMarks)
            if (mark.Object.ActiveSelf && Vector2.Distance(mark.GetComponent<UiRect>()!.Position, reference) < MissMarkSize / 2)
                return true;
        return false;
    }

    /// <summary>Whether the piece is marked right now as the black piece that remove has whitened.</summary>
    public bool IsMarked(Transform piece)
    {
        foreach (ref readonly var g in _ghosts.AsSpan())
            if (g.Piece == piece && g.Kind == GhostKind.Mark) return true;
        return false;
    }

    /// <summary>Whether a trail is drawn behind <paramref name="ball"/> (in flight or just ended).</summary>
    public bool HasTrail(Transform ball, out Color colour, out float length, out float width)
    {
        for (var i = 0; i < _trails.Length; i++)
            if (_trails[i].Ball == ball && trailObjects[i].Object.ActiveSelf)
            {
                colour = _trails[i].Colour;
                length = trailObjects[i].Transform.LocalScale.Z;
                width = _trails[i].Width;
                return true;
            }
        colour = Color.Clear;
        length = width = 0f;
        return false;
    }

    protected override void OnLateUpdate()
    {
        var dt = World.Clock.DeltaTime;
        for (var i = 0; i < _trails.Length; i++)
        {
            ref var t = ref _trails[i];
            var cue = cueObjects[i].Object.ActiveSelf;
            if (muzzleObjects[i].Object.ActiveSelf || cue) t.Age += dt;
            if (muzzleObjects[i].Object.ActiveSelf)
            {
                if (t.Age >= MuzzleSeconds) muzzleObjects[i].Object.SetActive(false);
                else PlaceMuzzle(i);
            }
            if (cue)
            {
                if (t.Age >= CueSeconds) cueObjects[i].Object.SetActive(false);
                else PlaceCue(i);
            }
            if (!trailObjects[i].Object.ActiveSelf) continue;
            if (t.Ended < 0f && t.Ball is { } ball)
            {
                t.Head = ball.Position;
                if (!ball.Object.ActiveInHierarchy) t.Ended = 0f;
            }
            else t.Ended += dt;
            if (t.Ended >= TrailFadeSeconds) trailObjects[i].Object.SetActive(false);
            else Place(i);
        }
        UpdateGhosts(dt);
        UpdateMissMarks(dt);
        UpdateScreenFlash(dt);
        UpdatePowerUpLooks(dt);
    }

    private void Place(int slot)
    {
        ref var t = ref _trails[slot];
        var travel = t.Head - t.Start;
        var distance = travel.Length();
        var fade = t.Ended < 0f ? 0f : t.Ended / TrailFadeSeconds;
        var length = MathF.Min(distance, t.Length) * (1f - fade);
        var renderer = trailObjects[slot];
        var transform = renderer.Transform;
        renderer.Material.Color = t.Colour.WithAlpha(0.85f * (1f - fade));
        if (distance < 1e-4f)
        {
            transform.LocalScale = Vector3.Zero;
            return;
        }
        transform.Position = t.Head;
        transform.Rotation = MathUtil.LookRotation(travel / distance, MathF.Abs(travel.Y) > 0.99f * distance ? Vector3.UnitZ : Vector3.UnitY);
        transform.LocalScale = new Vector3(t.Width, t.Width, length);
    }

    private void PlaceMuzzle(int slot)
    {
        ref var t = ref _trails[slot];
        var renderer = muzzleObjects[slot];
        var k = t.Age / MuzzleSeconds;
        renderer.Material.Color = t.Colour.WithAlpha(0.9f * (1f - k) * (1f - k));
        var transform = renderer.Transform;
        transform.LocalScale = new Vector3(t.Width * (1.3f + 2.7f * k));
        // Flat towards the camera, so it reads as a ring whatever the angle of the shot.
        if (World.MainCamera is { } camera)
            transform.Rotation = MathUtil.LookRotation(transform.Position - camera.Transform.Position, camera.Transform.Up);
    }

    /// <summary>
    /// Speed lines burst outwards from where the ball started; shrink arrows close in on it, as on the small
    /// power-up's icon; a penetrating ball's spiked ring spreads. All flat towards the camera, at a size of their own
    /// (not the ball's), fading as they go.
    /// </summary>
    private void PlaceCue(int slot)
    {
        ref var t = ref _trails[slot];
        var renderer = cueObjects[slot];
        var k = t.Age / CueSeconds;
        var (scale, colour) = t.Cue switch
        {
            Cue.Speed => (1f + 0.9f * k, Color.Lerp(PowerUpBar.SpeedColour, Color.White, 0.35f)),
            Cue.Small => (1.7f - 0.7f * k, PowerUpBar.SmallColour),
            _ => (1f + 0.6f * k, Penetrating),
        };
        renderer.Material.Color = colour.WithAlpha(0.95f * (1f - k * k));
        var transform = renderer.Transform;
        transform.LocalScale = new Vector3(scale);
        if (World.MainCamera is { } camera)
            transform.Rotation = MathUtil.LookRotation(transform.Position - camera.Transform.Position, camera.Transform.Up);
    }

    private void StartGhost(Transform piece, GhostKind kind, Color colour)
    {
        var slot = _nextGhost;
        _nextGhost = (_nextGhost + 1) % _ghosts.Length;
        _ghosts[slot] = new Ghost { Piece = piece, Kind = kind, Colour = colour };
        var ghost = ghostObjects[slot];
        // The mark shows through the nearer rings, where the whitened piece of the deepest one lies.
        ghost.Material.SeeThrough = kind == GhostKind.Mark;
        ghost.Object.GetComponent<MeshFilter>()!.Mesh = piece.Object.GetComponent<MeshFilter>()?.Mesh;
        ghost.Object.SetActive(true);
    }

    private void UpdateGhosts(float dt)
    {
        for (var i = 0; i < _ghosts.Length; i++)
        {
            var renderer = ghostObjects[i];
            var ghost = renderer.Transform;
            if (!ghost.Object.ActiveSelf) continue;
            ref var g = ref _ghosts[i];
            g.Age += dt;
            var (alpha, grow, done) = g.Kind switch
            {
                GhostKind.Flash => (0.95f * (1f - g.Age / FlashSeconds), new Vector3(1f + 0.1f * g.Age / FlashSeconds), g.Age >= FlashSeconds),
                // Three throbs, then it fades; the black piece stays visible under it.
                GhostKind.Alarm => (0.85f * (0.55f + 0.45f * MathF.Cos(g.Age * MathF.Tau * 2.7f)) * MathF.Min(1f, 2.5f * (1f - g.Age / AlarmSeconds)),
                    new Vector3(1.08f, 1.08f, 1.2f), g.Age >= AlarmSeconds),
                GhostKind.SteadyAlarm => (0.7f * MathF.Min(1f, 2.5f * (1f - g.Age / AlarmSeconds)), new Vector3(1.08f, 1.08f, 1.2f), g.Age >= AlarmSeconds),
                // The piece's own shape, seen through the rings in front of it: never wider than the ring.
                _ => (0.42f + 0.18f * MathF.Sin(g.Age * MathF.Tau * 1.6f), Vector3.One, !IsWhitenedBlack(g.Piece)),
            };
            if (done || g.Piece is null)
            {
                ghost.Object.SetActive(false);
                g.Piece = null;
                continue;
            }
            ghost.Position = g.Piece.Position;
            ghost.Rotation = g.Piece.Rotation;
            ghost.LocalScale = g.Piece.LossyScale * grow;
            renderer.Material.Color = g.Colour.WithAlpha(MathF.Max(0f, alpha));
        }
    }

    private void UpdateMissMarks(float dt)
    {
        for (var i = 0; i < missMarks.Length; i++)
        {
            if (!missMarks[i].Object.ActiveSelf) continue;
            _missAges[i] += dt;
            if (_missAges[i] >= MissMarkSeconds) missMarks[i].Object.SetActive(false);
            else PlaceMissMark(i);
        }
    }

    private void PlaceMissMark(int slot)
    {
        var k = _missAges[slot] / MissMarkSeconds;
        var mark = missMarks[slot];
        mark.Color = MissColour.WithAlpha(0.9f * (1f - k * k));
        mark.Transform.LocalScale = new Vector3(1f + 0.5f * k, 1f + 0.5f * k, 1f);
    }

    private void UpdateScreenFlash(float dt)
    {
        if (screenFlash is null || !screenFlash.Object.ActiveSelf) return;
        _screenFlashAge += dt;
        if (_screenFlashAge >= ScreenFlashSeconds)
        {
            screenFlash.Object.SetActive(false);
            return;
        }
        var k = 1f - _screenFlashAge / ScreenFlashSeconds;
        screenFlash.Color = Alarm.WithAlpha(0.42f * k * k);
    }

    private void UpdatePowerUpLooks(float dt)
    {
        var manager = PowerUpManager.Instance;
        if (manager is null) return;
        // Slow: the light turns icy while the rings turn slowly, eased in and out over a fifth of a second.
        _icy = Math.Clamp(_icy + (manager.slow ? dt : -dt) * 5f, 0f, 1f);
        if (sceneLight is not null)
        {
            sceneLight.Color = Color.Lerp(_lightColour, IcyLight, _icy);
            sceneLight.Ambient = Color.Lerp(_ambient, IcyAmbient, _icy);
        }
        // Remove: the piece it whitened glows green until it turns black again.
        if (manager.black is { } renderer && IsWhitenedBlack(renderer.Transform) && !IsMarked(renderer.Transform))
            StartGhost(renderer.Transform, GhostKind.Mark, Marked);
    }

    private static bool IsWhitenedBlack(Transform? piece) =>
        piece is not null && piece.Object.ActiveInHierarchy && piece.Object.Tag == "WhiteWall"
        && PowerUpManager.Instance?.black?.Transform == piece;

    /// <summary>The colour a ball's skin reads as from afar: the average of its texture, times its material's colour.</summary>
    private static Color SkinColour(Transform ball)
    {
        var material = ball.Object.GetComponent<MeshRenderer>()?.SharedMaterial;
        if (material is null) return Color.White;
        var average = material.MainTexture is { } texture ? Skins.AverageColour(texture) : Color.White;
        return new Color(average.R * material.Color.R, average.G * material.Color.G, average.B * material.Color.B);
    }

    /// <summary>Builds the pools: trail streaks and piece ghosts at the scene's root (no knock moves them), and the screen flash.</summary>
    public static PlayfieldEffects Build(Runtime world, Transform hud, Light light, float baseBulletSpeed)
    {
        var root = world.CreateObject("PlayfieldEffects");
        var trails = new MeshRenderer[TrailCount];
        for (var i = 0; i < trails.Length; i++)
        {
            var trail = world.CreateObject("Trail", root.Transform);
            trail.AddComponent<MeshFilter>(f => f.Mesh = StreakMesh);
            trails[i] = trail.AddComponent<MeshRenderer>(r => r.Material = new Material(Color.White, name: "Trail") { Unlit = true });
            trail.SetActive(false);
        }
        var muzzles = new MeshRenderer[TrailCount];
        for (var i = 0; i < muzzles.Length; i++)
        {
            var muzzle = world.CreateObject("Muzzle", root.Transform);
            muzzle.AddComponent<MeshFilter>(f => f.Mesh = MuzzleMesh);
            muzzles[i] = muzzle.AddComponent<MeshRenderer>(r => r.Material = new Material(Color.White, name: "Muzzle") { Unlit = true });
            muzzle.SetActive(false);
        }
        var cues = new MeshRenderer[TrailCount];
        for (var i = 0; i < cues.Length; i++)
        {
            var cue = world.CreateObject("Cue", root.Transform);
            cue.AddComponent<MeshFilter>(f => f.Mesh = SpeedLinesMesh);
            cues[i] = cue.AddComponent<MeshRenderer>(r => r.Material = new Material(Color.White, name: "Cue") { Unlit = true });
            cue.SetActive(false);
        }
        var ghosts = new MeshRenderer[GhostCount];
        for (var i = 0; i < ghosts.Length; i++)
        {
            var ghost = world.CreateObject("Ghost", root.Transform);
            ghost.AddComponent<MeshFilter>();
            ghosts[i] = ghost.AddComponent<MeshRenderer>(r => r.Material = new Material(Color.White, name: "Ghost") { Unlit = true });
            ghost.SetActive(false);
        }
        var flash = world.CreateObject("ScreenFlash", hud);
        flash.AddComponent<UiRect>(r => r.Fill());
        var image = flash.AddComponent<Image>(i => { i.Color = Color.Clear; i.RaycastTarget = false; });
        flash.SetActive(false);
        var marks = new Image[MissMarkCount];
        for (var i = 0; i < marks.Length; i++)
        {
            var mark = world.CreateObject("MissMark", hud);
            mark.AddComponent<UiRect>(r =>
            {
                r.AnchorMin = r.AnchorMax = Vector2.Zero;
                r.Size = new Vector2(MissMarkSize);
            });
            marks[i] = mark.AddComponent<Image>(im => { im.Sprite = Art.RingMark(); im.RaycastTarget = false; });
            mark.SetActive(false);
        }
        return root.AddComponent<PlayfieldEffects>(e =>
        {
            e.trailObjects = trails;
            e.muzzleObjects = muzzles;
            e.cueObjects = cues;
            e.ghostObjects = ghosts;
            e.screenFlash = image;
            e.missMarks = marks;
            e.sceneLight = light;
            e.baseBulletSpeed = baseBulletSpeed;
        });
    }

    private static readonly Lazy<Mesh> LazyStreak = new(() => Mesh.Cone(1f, 1f, 14));
    private static Mesh StreakMesh => LazyStreak.Value;
    private static readonly Lazy<Mesh> LazyMuzzle = new(() => Mesh.Wedge(0.72f, 1f, 0f, 360f, 0.02f, 40));
    private static Mesh MuzzleMesh => LazyMuzzle.Value;
    private static readonly Lazy<Mesh> LazySpeedLines = new(BuildSpeedLines);
    private static Mesh SpeedLinesMesh => LazySpeedLines.Value;
    private static readonly Lazy<Mesh> LazyShrinkArrows = new(BuildShrinkArrows);
    private static Mesh ShrinkArrowsMesh => LazyShrinkArrows.Value;
    private static readonly Lazy<Mesh> LazyPierce = new(BuildPierce);
    private static Mesh PierceMesh => LazyPierce.Value;

    /// <summary>Fourteen tapering streaks around a clear middle, of two lengths in turn (world units, in the xy plane).</summary>
    private static Mesh BuildSpeedLines()
    {
        var flat = new FlatMesh();
        const int lines = 14;
        for (var i = 0; i < lines; i++)
        {
            var angle = MathF.Tau * (i + 0.25f * (i % 3)) / lines;
            var outer = i % 2 == 0 ? 1.35f : 1.05f;
            flat.Streak(angle, 0.5f, outer, 0.05f, 0.012f);
        }
        return flat.ToMesh("SpeedLines");
    }

    /// <summary>Four arrows on the diagonals, pointing in at a small dot: the small power-up's own picture.</summary>
    private static Mesh BuildShrinkArrows()
    {
        var flat = new FlatMesh();
        for (var i = 0; i < 4; i++)
        {
            var angle = MathF.Tau * (i + 0.5f) / 4;
            flat.Streak(angle, 0.62f, 1.05f, 0.05f, 0.05f);
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var across = new Vector2(-direction.Y, direction.X);
            flat.Triangle(direction * 0.4f, direction * 0.64f + across * 0.14f, direction * 0.64f - across * 0.14f);
        }
        for (var i = 0; i < 12; i++)
        {
            var a = MathF.Tau * i / 12;
            var b = MathF.Tau * (i + 1) / 12;
            flat.Triangle(Vector2.Zero, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.13f, new Vector2(MathF.Cos(b), MathF.Sin(b)) * 0.13f);
        }
        return flat.ToMesh("ShrinkArrows");
    }

    /// <summary>A bold ring with eight spikes outwards: a ball charged to pierce a wall.</summary>
    private static Mesh BuildPierce()
    {
        var flat = new FlatMesh();
        const int steps = 32;
        for (var i = 0; i < steps; i++)
        {
            var a = MathF.Tau * i / steps;
            var b = MathF.Tau * (i + 1) / steps;
            var (ua, ub) = (new Vector2(MathF.Cos(a), MathF.Sin(a)), new Vector2(MathF.Cos(b), MathF.Sin(b)));
            flat.Triangle(ua * 0.5f, ua * 0.64f, ub * 0.64f);
            flat.Triangle(ua * 0.5f, ub * 0.64f, ub * 0.5f);
        }
        for (var i = 0; i < 8; i++) flat.Streak(MathF.Tau * i / 8, 0.62f, 1f, 0.06f, 0.01f);
        return flat.ToMesh("Pierce");
    }

    /// <summary>Triangles in the xy plane, each with both windings so that it shows from either side.</summary>
    private sealed class FlatMesh
    {
        private readonly List<Vector3> _vertices = [];

        public void Streak(float angle, float inner, float outer, float innerHalfWidth, float outerHalfWidth)
        {
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var across = new Vector2(-direction.Y, direction.X);
            var a = direction * inner + across * innerHalfWidth;
            var b = direction * inner - across * innerHalfWidth;
            var c = direction * outer - across * outerHalfWidth;
            var d = direction * outer + across * outerHalfWidth;
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public void Triangle(Vector2 a, Vector2 b, Vector2 c)
        {
            _vertices.Add(new Vector3(a, 0));
            _vertices.Add(new Vector3(b, 0));
            _vertices.Add(new Vector3(c, 0));
            _vertices.Add(new Vector3(a, 0));
            _vertices.Add(new Vector3(c, 0));
            _vertices.Add(new Vector3(b, 0));
        }

        public Mesh ToMesh(string name)
        {
            var vertices = _vertices.ToArray();
            var indices = new int[vertices.Length];
            for (var i = 0; i < indices.Length; i++) indices[i] = i;
            var mesh = new Mesh(name) { Vertices = vertices, Uv = new Vector2[vertices.Length], Indices = indices };
            mesh.RecalculateNormals();
            return mesh;
        }
    }
}
