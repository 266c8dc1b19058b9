namespace Ringbreak.Game;

/// <summary>A level: its layers, nearest first.</summary>
public sealed record Level
{
    public LevelLayers[] levelLayers { get; init; } = [];
}
