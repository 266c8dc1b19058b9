using System.Numerics;
using Ringbreak.Engine.Physics;

namespace Ringbreak.Engine.Tests.Physics;

/// <summary>Records the contacts reported to its object and can act on them, as a ball's behaviour would.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<string> Entered = new();
    public Action<ContactRecorder, Collider>? OnEnter;

    protected override void OnTriggerEnter(Collider other)
    {
        Entered.Add(other.Object.Name);
        OnEnter?.Invoke(this, other);
    }
}

/// <summary>Builds small scenes of balls and pieces.</summary>
internal static class PhysicsScene
{
    public const float BallRadius = 0.25f;

    public static SceneObject Ball(Runtime world, Vector3 position, string name = "ball")
    {
        var ball = world.CreateObject(name);
        ball.Transform.Position = position;
        ball.AddComponent<SphereCollider>(c => { c.Radius = BallRadius; c.IsMoving = true; });
        ball.AddComponent<ContactRecorder>();
        return ball;
    }

    public static SceneObject Box(Runtime world, string name, Vector3 position, Vector3 size, Transform? parent = null)
    {
        var piece = world.CreateObject(name, parent);
        piece.Transform.LocalPosition = position;
        piece.AddComponent<BoxCollider>(c => c.Size = size);
        piece.AddComponent<ContactRecorder>();
        return piece;
    }

    public static SceneObject Sphere(Runtime world, string name, Vector3 position, float radius)
    {
        var piece = world.CreateObject(name);
        piece.Transform.Position = position;
        piece.AddComponent<SphereCollider>(c => c.Radius = radius);
        piece.AddComponent<ContactRecorder>();
        return piece;
    }

    /// <summary>A wedge-shaped prism, a ring piece's shape, given by its vertices.</summary>
    public static SceneObject Wedge(Runtime world, string name, Vector3 position)
    {
        var piece = world.CreateObject(name);
        piece.Transform.Position = position;
        Vector3[] outline = [new(0, 0, 0), new(2, -0.6f, 0), new(2, 0.6f, 0)];
        var points = new List<Vector3>();
        foreach (var p in outline)
        {
            points.Add(p with { Z = -0.1f });
            points.Add(p with { Z = 0.1f });
        }
        piece.AddComponent<MeshCollider>(c => c.SetPoints(points.ToArray()));
        piece.AddComponent<ContactRecorder>();
        return piece;
    }

    public static List<string> Contacts(this SceneObject obj) => obj.GetComponent<ContactRecorder>()!.Entered;
}
