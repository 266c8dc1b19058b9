using Ringbreak.Engine;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;
using Ringbreak.Game.Scene;

namespace Ringbreak.Game.Tests;

/// <summary>The real game scene on a headless host with an in-memory store.</summary>
public sealed class GameFixture
{
    public GameFixture(IPreferences? preferences = null, int seed = 7)
    {
        Preferences = preferences ?? new MemoryPreferences();
        Host = new HeadlessHost(Preferences, seed);
        GameScenes.Register(World);
        World.Scenes.LoadNow(GameScenes.GameScene);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public IPreferences Preferences { get; }
    public Runtime World => Host.World;
    public GameManager Manager => GameManager.Instance;

    public SceneObject Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        var root = World.Roots.First(r => r.Name == rootName && !r.IsDestroyed);
        return slash < 0 ? root : root.Find(path[(slash + 1)..]) ?? throw new InvalidOperationException($"No object at {path}.");
    }

    public string Text(string path) => Find(path).GetComponent<Label>()!.Text;

    /// <summary>What the coin counter reads once it has rolled to the total.</summary>
    public string CoinsShown()
    {
        var counter = Find("HUD/Coins/Amount").GetComponent<CoinCounter>()!;
        Assert.True(Host.RunUntil(() => !counter.IsRolling, 3f), "the coin counter kept rolling");
        return Text("HUD/Coins/Amount");
    }

    /// <summary>Clicks a widget once the panel it is on has popped in.</summary>
    public void Click(string path)
    {
        Host.RunFor(1f);
        Host.Click(Find(path));
    }
}
