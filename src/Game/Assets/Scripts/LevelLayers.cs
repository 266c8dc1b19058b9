namespace Ringbreak.Game;

/// <summary>One layer of a level: how many segments its ring has and how fast it turns (tens of degrees per second).</summary>
public sealed record LevelLayers
{
    public int divisions { get; init; }
    public int speed { get; init; }
}
