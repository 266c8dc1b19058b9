using System.Diagnostics;
using System.Globalization;
using Ringbreak.Engine;
using Ringbreak.Engine.Hosting;
using Ringbreak.Bench;
using Ringbreak.Engine.Storage;
using Ringbreak.Game.Scene;

// The headless figures of bench/before-after-rows.sh, printed as "key value" lines; only calls that every version of
// the engine has, so that the script can run it on an earlier commit too. Allocations count the whole process.
// level-start-mib: what one more load of the game scene allocates once the first has loaded (and 60 frames after it),
// level-start-jit: methods compiled meanwhile, balls-200-us / balls-1000-us: a frame of the largest level with a
// stream of balls in flight, moved as shots are.
const float Frame = 1f / 60f;

var host = new HeadlessHost(new MemoryPreferences(), seed: 1, frameSeconds: Frame);
GameScenes.Register(host.World);
host.World.Scenes.LoadNow(GameScenes.GameScene);
host.RunFor(1f);
host.World.Scenes.LoadNow(GameScenes.GameScene);
host.RunFor(1f);
var starts = new List<double>();
var compiled = new List<long>();
for (var i = 0; i < 5; i++)
{
    var bytes = GC.GetTotalAllocatedBytes(precise: true);
    var methods = System.Runtime.JitInfo.GetCompiledMethodCount();
    host.World.Scenes.LoadNow(GameScenes.GameScene);
    host.RunFor(1f);
    starts.Add((GC.GetTotalAllocatedBytes(precise: true) - bytes) / 1048576.0);
    compiled.Add(System.Runtime.JitInfo.GetCompiledMethodCount() - methods);
}
Print("level-start-mib", Median(starts));
Print("level-start-jit", compiled.Order().ElementAt(compiled.Count / 2));

int[] ballCounts = [200, 1000];
var ballRuns = ballCounts.Select(_ => new List<double>()).ToArray();
for (var run = 0; run < 3; run++)
{
    var frames = BallFrames(ballCounts);
    for (var c = 0; c < ballCounts.Length; c++) ballRuns[c].Add(frames[c]);
}
for (var c = 0; c < ballCounts.Length; c++) Print($"balls-{ballCounts[c]}-us", Median(ballRuns[c]));
return;

// A frame of each ball count, each in a world of its own; the worlds' batches are taken in turn, so that every count
// meets the same moments of a shared machine.
static double[] BallFrames(int[] ballCounts)
{
    var worlds = ballCounts.Select(BallWorld).ToArray();
    // The median of short batches, so that a moment of other work on a shared machine does not weigh on the figure;
    // fewer where a frame takes a good part of a second.
    var batches = worlds.Select(_ => new List<double>()).ToArray();
    var spent = new TimeSpan[worlds.Length];
    bool Wants(int w) => spent[w].TotalSeconds < 1.5 || (batches[w].Count < 5 && spent[w].TotalSeconds < 10);
    while (Enumerable.Range(0, worlds.Length).Any(Wants))
    {
        for (var w = 0; w < worlds.Length; w++)
        {
            if (!Wants(w)) continue;
            // One frame first, untimed: the other world's batch has left the caches to itself.
            worlds[w].Step(Frame);
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < 20; i++) worlds[w].Step(Frame);
            spent[w] += clock.Elapsed;
            batches[w].Add(clock.Elapsed.TotalMilliseconds * 1000 / 20);
        }
    }
    return batches.Select(Median).ToArray();
}

static Runtime BallWorld(int balls)
{
    var host = new HeadlessHost(new MemoryPreferences(), seed: 1, frameSeconds: Frame);
    var world = host.World;
    GameScenes.Register(world);
    BenchScenes.LargestLevelWithBalls(world, 0);
    BallStream.Fire(world, balls);
    // Long enough for the frame's code to reach its optimised tier: 10 s of play, or 3 s of this machine's time where a
    // frame is slow (an engine that pairs the balls with one another takes a good part of a second for each).
    var warming = Stopwatch.StartNew();
    for (var frame = 0; frame < 600 && warming.Elapsed.TotalSeconds < 3; frame++) world.Step(Frame);
    return world;
}

static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

static void Print(string key, double value) => Console.WriteLine(key + " " + value.ToString("0.###", CultureInfo.InvariantCulture));
