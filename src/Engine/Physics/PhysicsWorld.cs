namespace Ringbreak.Engine.Physics;

/// <summary>Trigger contacts and ray casts. (Being written: the physics step.)</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _world;

    internal PhysicsWorld(Runtime world) => _world = world;

    internal void OnComponentAdded(Component component) => _ = component;

    internal void Step() => _ = _world;
}

/// <summary>A shape that takes part in trigger contacts and ray casts.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; } = true;
    protected override bool WantsUpdate => false;
}
