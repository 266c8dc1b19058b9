/*
 * Checks how levels become rings: slot angles, black and white pieces, scale, spin, colour, and
 * the mapping from level number to table entry. Some tests use the real table through GameFixture,
 * while WithLevels swaps in a small table and rebuilds. The rings under test are read from the
 * manager's animatedLayers, nearest first, with slots as children and the tagged piece as the
 * slot's first child. Angles are compared in degrees after running the host for a known time.
 */
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Storage;
using Ringbreak.Game.Scene;

namespace Ringbreak.Game.Tests.Play;

public class LevelLayoutTests
{
    private static GameFixture WithLevels(params Level[] levels) => WithLevels(new MemoryPreferences(), levels);

    /// <summary>
    /// The fixture has already built a level from the real table, so its rings are hidden and
    /// forgotten before level 1 is generated from the given levels. The seed differs from run to
    /// run, so tests using this must hold for any draw.
    /// </summary>
    private static GameFixture WithLevels(MemoryPreferences prefs, params Level[] levels)
    {
        var game = new GameFixture(prefs, seed: Environment.TickCount);
        // Rebuild on a table of the test's own: the real table stays the designer's.
        foreach (var ring in game.Manager.animatedLayers) ring.Object.SetActive(false);
        // Without this the old rings would stay in the list and be counted along with the new
        // ones.
        game.Manager.animatedLayers.Clear();
        SetupLevel.Instance.levels = levels;
        SetupLevel.Instance.GenerateLevel(1);
        return game;
    }

    /// <summary>
    /// Shorthand for a level: one (divisions, speed) pair per ring, from the innermost outwards. No
    /// pairs gives a level with an empty layer array.
    /// </summary>
    private static Level L(params (int Divisions, int Speed)[] layers) =>
        new() { levelLayers = layers.Select(l => new LevelLayers { divisions = l.Divisions, speed = l.Speed }).ToArray() };

    private static float ZAngle(Transform t) => MathUtil.ToEuler(t.LocalRotation).Z;

    [Fact]
    public void ARingOfFour_HasSlotsAtRightAngles_AndOneBlackSlotThatIsNeverTheFirst()
    {
        var game = new GameFixture();
        game.Host.RunFor(0.6f);
        var ring = game.Manager.animatedLayers[0];
        Assert.Equal("Segment4_0PARENT", ring.Object.Name);
        Assert.Equal(4, ring.ChildCount);
        // Slot s sits at 90 times s degrees, so 0, 90, 180 and 270, compared to one decimal.
        for (var s = 0; s < 4; s++) Assert.Equal(90f * s, ZAngle(ring.GetChild(s)), 1);
        var black = Enumerable.Range(0, 4).Where(s => ring.GetChild(s).GetChild(0).Object.Tag == "Black").ToArray();
        // Exactly one black piece, at index 1 to 3; index 0 must stay white.
        Assert.InRange(Assert.Single(black), 1, 3);
        Assert.All(Enumerable.Range(0, 4).Except(black), s => Assert.Equal("WhiteWall", ring.GetChild(s).GetChild(0).Object.Tag));
    }

    [Fact]
    public void ReloadingDrawsTheBlackSlotsAnew()
    {
        var game = new GameFixture(seed: 3);
        var seen = new HashSet<int>();
        // Stops as soon as two different black slots have been seen, and gives up after 12 loads.
        // The fixed seed makes the result repeatable.
        for (var load = 0; load < 12 && seen.Count < 2; load++)
        {
            // Fetched again on each pass, because the restart replaces the rings of the previous
            // load.
            var ring = game.Manager.animatedLayers[0];
            seen.Add(Enumerable.Range(0, 4).Single(s => ring.GetChild(s).GetChild(0).Object.Tag == "Black"));
            game.Manager.RestartScene(false);
            game.Host.Step(2);
        }
        Assert.True(seen.Count >= 2, "every reload drew the same black slot");
    }

    [Fact]
    public void LayersAlternateTheirTurn_AreScaledByDepth_AndTurnAtTenDegreesPerSpeedUnit()
    {
        var game = WithLevels(L((6, 3), (6, 3), (8, 3)));
        var rings = game.Manager.animatedLayers;
        Assert.Equal(3, rings.Count);
        Assert.Equal(new[] { "Segment6_0PARENT", "Segment6_1PARENT", "Segment8_2PARENT" }, rings.Select(r => r.Object.Name));
        // Each step outwards adds 0.05 to the scale; rounding to four decimals removes float noise
        // before the exact comparison.
        Assert.Equal(new[] { 1f, 1.05f, 1.1f }, rings.Select(r => MathF.Round(r.LocalScale.X, 4)));

        game.World.Clock.TimeScale = 0.25f; // the spin follows real time
        game.Host.RunFor(1f);
        // Speed 3 gives 30 degrees in one second. The outer two of the three rings show the
        // alternation: the first stands at 330, the second at 30, the third at 330 again. If the
        // spin followed the slowed clock, they would have moved only 7.5 degrees.
        Assert.Equal(360f - 30f, ZAngle(rings[0]), 0);
        Assert.Equal(30f, ZAngle(rings[1]), 0);
        Assert.Equal(360f - 30f, ZAngle(rings[2]), 0);
    }

    /// <summary>The colour of the white pieces of each ring of a stored level, nearest first.</summary>
    private static Color[] WhiteColours(int level)
    {
        // The level is stored before the fixture is created, since the fixture loads the scene and
        // builds the rings in its constructor.
        var prefs = new MemoryPreferences();
        prefs.SetInt(GameManager.LevelKey, level);
        var game = new GameFixture(prefs);
        return game.Manager.animatedLayers.Select(ring => Enumerable.Range(0, ring.ChildCount)
            .Select(i => ring.GetChild(i).GetChild(0)).First(p => p.Object.Tag == "WhiteWall")
            .Object.GetComponent<Engine.Rendering.MeshRenderer>()!.SharedMaterial!.Color).ToArray();
    }

    [Fact]
    public void LateLevelsWarmTheirWhitePieces_TheFirstLevelsStayNearWhite_AndAReplayedLevelLooksLikeItsEntry()
    {
        var first = WhiteColours(1);
        Assert.Equal(Color.White, first[0]);
        var tenth = WhiteColours(10);
        var fortieth = WhiteColours(40);
        // Warmth: how far red stands above blue. Every ring of level 40 is plainly warmer than level 10's rings.
        static float Warmth(Color c) => c.R - c.B;
        // The limits leave a gap, below 0.15 for level 10 and above 0.3 for level 40, so the two
        // cannot pass by being nearly alike.
        Assert.All(tenth, c => Assert.True(Warmth(c) < 0.15f, c.ToString()));
        Assert.All(fortieth, c => Assert.True(Warmth(c) > 0.3f, c.ToString()));
        // Still light: black pieces read against them as on the first levels.
        Assert.All(fortieth, c => Assert.True(c.G > 0.65f, c.ToString()));
        // Past the table (60 levels), level 61 replays level 41.
        Assert.Equal(WhiteColours(41), WhiteColours(61));
    }

    [Fact]
    public void ALevelWithNoLayersShowsNoRing()
    {
        var game = WithLevels(L());
        Assert.Empty(game.Manager.animatedLayers);
        // Looks at the scene as well as the list: the first child under LevelElements must not be
        // a ring parent, whose names end in PARENT.
        Assert.DoesNotContain(game.Find("LevelElements").Transform.GetChild(0).Object.Name, "PARENT");
    }

    [Fact]
    public void TheTestSwitchBuildsTheTestLevel_WhileTheLevelTextFollowsTheStoredLevel()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("LEVEL", 3);
        // Set up by hand because GameFixture steps a frame in its constructor, and the test switch
        // has to be set after the scene loads but before that first step.
        var host = new Engine.Hosting.HeadlessHost(prefs);
        GameScenes.Register(host.World);
        host.World.Scenes.LoadNow(0);
        GameManager.Instance.test = true;
        GameManager.Instance.testLevelNum = 50;
        host.Step();

        // Level numbers start at 1, so test level 50 is entry 49 of the table.
        Assert.Equal(LevelTable.Levels[49].levelLayers.Length, GameManager.Instance.animatedLayers.Count);
        GameManager.Instance.Play();
        Assert.Equal("Level 3", GameManager.Instance.levelTxt!.Text);
    }

    /// <summary>
    /// Up to 60 the index is the level minus one, with 0 and below giving 0. Beyond that the last
    /// 20 entries repeat as 40 + (level - 61) % 20: 61 gives 40, 80 gives 59, and 81 is back at 40.
    /// The largest int gives 46.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(60, 59)]
    [InlineData(61, 40)]
    [InlineData(80, 59)]
    [InlineData(81, 40)]
    [InlineData(int.MaxValue, 40 + (int)((int.MaxValue - 61L) % 20))]
    public void LevelNumbersOutsideTheTableMapIntoIt(int level, int index) =>
        Assert.Equal(index, SetupLevel.TableIndex(level, 60));

    [Fact]
    public void TheTableRampsFromOneSlowRingOfFourToFiveFastRingsOfTenOrMore()
    {
        var levels = LevelTable.Levels;
        Assert.True(levels.Length >= 50);
        // The expected speed is read from the table itself, so this fixes only the single ring and
        // its four divisions.
        Assert.Equal(new[] { (4, levels[0].levelLayers[0].speed) }, levels[0].levelLayers.Select(l => (l.divisions, l.speed)));
        Assert.All(levels[49].levelLayers, l => Assert.True(l.divisions >= 10));
        Assert.Equal(5, levels[49].levelLayers.Length);
        // Even the slowest ring of level 50 must turn more than three times as fast as the ring of
        // level 1.
        Assert.True(levels[49].levelLayers.Min(l => l.speed) > levels[0].levelLayers[0].speed * 3);
        Assert.All(levels, l => Assert.All(l.levelLayers, layer => Assert.InRange(layer.divisions, 4, 12)));
    }

    [Fact]
    public void ADecorativeElementTurnsFiveRingsAtAHundredDegreesPerSecond()
    {
        var game = new GameFixture();
        var before = game.Manager.animatedLayers.Count;
        var element = game.World.Clone(game.Find("LevelElements/Ring5"), Vector3.Zero, Quaternion.Identity);
        // Set while the clone is still inactive, so the flag is in place when the element is
        // activated and builds its rings.
        element.GetComponent<SetupLevelElement>()!.forUI = true;
        element.SetActive(true);
        game.Host.Step();
        Assert.Equal(before + 5, game.Manager.animatedLayers.Count);
        // The five new rings are at the end of the list, so ^5 is the first of them.
        var ring = game.Manager.animatedLayers[^5];
        var start = ZAngle(ring);
        game.Host.RunFor(0.5f);
        // Half a second at 100 degrees per second takes 50 degrees off the angle; wrapping turns a
        // start of 0 into 310 rather than -50.
        Assert.Equal(MathUtil.Wrap360(start - 50f), ZAngle(ring), 0);
    }
}
