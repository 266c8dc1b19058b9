using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;
using Ringbreak.Game.Scene;

namespace Ringbreak.Game;

/// <summary>Holds the level table and builds the rings of the level being played.</summary>
public sealed class SetupLevel : Component
{
    /// <summary>Levels past the end of the table replay its last levels in turn, this many of them.</summary>
    public const int ReplayedTail = 20;

    public SceneObject[] levelElements = [];
    public Level[] levels = [];
    public Material? blackMat;

    public static SetupLevel Instance { get => Single.Current!; private set => Single.Current = value; }
    private static readonly SingleInstance<SetupLevel> Single = new();

    protected override bool WantsUpdate => false;

    protected override void OnCreated() => Instance = this;

    protected override void OnStart()
    {
        var manager = GameManager.Instance;
        var level = manager.test ? manager.testLevelNum : World.Preferences.GetInt(GameManager.LevelKey, 1);
        GenerateLevel(level);
    }

    public void GenerateLevel(int lvl)
    {
        if (levels.Length == 0) return;
        var index = TableIndex(lvl, levels.Length);
        var level = levels[index];
        for (var i = 0; i < level.levelLayers.Length; i++)
        {
            var layer = level.levelLayers[i];
            var element = levelElements[layer.divisions - 4];
            if (!element.ActiveSelf) element.SetActive(true);
            var rings = element.GetComponent<SetupLevelElement>()!;
            rings.Tint(i, PlayfieldBuilder.PieceColour(i, index));
            rings.Setup(i, layer.speed * 10);
        }
    }

    /// <summary>
    /// The table entry for a level number: levels below 1 play the first level; levels past the table replay
    /// its last <see cref="ReplayedTail"/> levels in order, again and again, so the game never runs out.
    /// </summary>
    public static int TableIndex(int lvl, int tableLength)
    {
        if (lvl < 1) return 0;
        if (lvl <= tableLength) return lvl - 1;
        var tail = Math.Min(ReplayedTail, tableLength);
        return tableLength - tail + (int)((lvl - tableLength - 1L) % tail);
    }
}
