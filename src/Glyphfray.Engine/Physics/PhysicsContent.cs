using System.Numerics;
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Physics;

/// <summary>
/// Component kinds for content files:
/// <code>
/// { "type": "Rigidbody", "mass": 70, "useGravity": true, "isKinematic": false, "freezeRotation": true, "drag": 0 }
/// { "type": "BoxCollider", "center": [0, 0.5, 0], "size": [1, 1, 1], "isTrigger": false }
/// { "type": "SphereCollider", "center": [0, 0, 0], "radius": 0.5, "isTrigger": true }
/// { "type": "CapsuleCollider", "center": [0, 1, 0], "radius": 0.5, "height": 2, "isTrigger": false }
/// </code>
/// Every field is optional; the defaults are the components' own.
/// </summary>
public static class PhysicsContent
{
    public static void Register(SceneContent content)
    {
        content.RegisterComponent("Rigidbody", (go, d, _) =>
        {
            var body = go.AddComponent<Rigidbody>();
            body.Mass = d.PositiveFloat("mass", body.Mass);
            body.UseGravity = d.Bool("useGravity", body.UseGravity);
            body.IsKinematic = d.Bool("isKinematic", body.IsKinematic);
            body.FreezeRotation = d.Bool("freezeRotation", body.FreezeRotation);
            body.Drag = d.NonNegativeFloat("drag", body.Drag);
        });
        content.RegisterComponent("BoxCollider", (go, d, _) =>
        {
            var box = Read<BoxCollider>(go, d);
            box.Size = d.Vector3("size", box.Size);
            if (box.Size.X < 0f || box.Size.Y < 0f || box.Size.Z < 0f)
            {
                throw d.Error("size", "must not be negative");
            }
        });
        content.RegisterComponent("SphereCollider", (go, d, _) =>
        {
            var sphere = Read<SphereCollider>(go, d);
            sphere.Radius = d.PositiveFloat("radius", sphere.Radius);
        });
        content.RegisterComponent("CapsuleCollider", (go, d, _) =>
        {
            var capsule = Read<CapsuleCollider>(go, d);
            capsule.Radius = d.PositiveFloat("radius", capsule.Radius);
            capsule.Height = d.NonNegativeFloat("height", capsule.Height);
        });
    }

    private static T Read<T>(GameObject go, ContentNode d) where T : Collider, new()
    {
        var collider = go.AddComponent<T>();
        collider.Center = d.Vector3("center", Vector3.Zero);
        collider.IsTrigger = d.Bool("isTrigger");
        return collider;
    }
}
