/*
 * Supplies the objects that physics tests are built from, and the recorder through which they read
 * contacts. Each builder creates an object, places it, adds a collider and then a ContactRecorder,
 * so contacts can be read from either side with Contacts. Only Ball marks its collider as moving;
 * the other pieces keep the default.
 */
using System.Numerics;
using Ringbreak.Engine.Physics;
using Ringbreak.Engine.Rendering;

namespace Ringbreak.Engine.Tests.Physics;

/// <summary>Records the contacts reported to its object and can act on them, as a ball's behaviour would.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<string> Entered = new();
    /// <summary>
    /// Optional reaction to a contact. It gets the recorder itself, so one handler can serve
    /// several objects.
    /// </summary>
    public Action<ContactRecorder, Collider>? OnEnter;

    protected override void OnTriggerEnter(Collider other)
    {
        Entered.Add(other.Object.Name);
        // Called after the name is logged, so the contact is on record whatever the handler does
        // to either object.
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
        // Placed before the collider is added, so the collider never exists at another position.
        ball.Transform.Position = position;
        ball.AddComponent<SphereCollider>(c => { c.Radius = BallRadius; c.IsMoving = true; });
        ball.AddComponent<ContactRecorder>();
        return ball;
    }

    public static SceneObject Box(Runtime world, string name, Vector3 position, Vector3 size, Transform? parent = null)
    {
        var piece = world.CreateObject(name, parent);
        // Local to the parent, unlike in the other builders; without a parent it equals the world
        // position.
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

    /// <summary>A ring piece: a 60° slice of a disc of radius 2, 0.2 thick, its tip at the object's origin.</summary>
    public static SceneObject Wedge(Runtime world, string name, Vector3 position)
    {
        var piece = world.CreateObject(name);
        piece.Transform.Position = position;
        // The angles run from -30° to 30°, which gives the 60° slice, and the radii from 0 to 2,
        // which puts the tip at the origin.
        var mesh = Mesh.Wedge(0f, 2f, -30f, 30f, 0.2f);
        piece.AddComponent<MeshCollider>(c => c.SetPoints(mesh.Vertices));
        piece.AddComponent<ContactRecorder>();
        return piece;
    }

    /// <summary>
    /// Gives the live list, which grows with later steps. The object must carry a ContactRecorder,
    /// or the access fails on null.
    /// </summary>
    public static List<string> Contacts(this SceneObject obj) => obj.GetComponent<ContactRecorder>()!.Entered;
}
