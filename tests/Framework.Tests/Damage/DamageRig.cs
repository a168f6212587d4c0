using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Framework.Tests.Wheels;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Damage;

/// <summary>
/// The demo car resting on a floor, and contacts made by hand: a contact names a wall far away as the other
/// collider, so the test decides point, normal and impulse while the physics never touches the wall.
/// </summary>
public abstract class DamageTest : PlayerCarTest
{
    protected SceneObject Wall { get; private set; } = null!;

    protected DemoCar Resting(Action<DemoCar>? configure = null, string name = "PlayerCar", Vector3? position = null)
    {
        if (Wall is null)
        {
            Ground();
            Wall = new SceneObject("Wall");
            Wall.Transform.Position = new Vector3(500f, 5f, 500f);
            Wall.AddComponent<BoxCollider>().size = Vector3.One;
        }
        var car = Car(c => { c.Controller.ineffectiveBehavior = true; configure?.Invoke(c); }, position, name: name);
        Frames(2);
        return car;
    }

    protected static DYVO_Damage DamageOf(DemoCar car) => car.Damage!;

    /// <summary>A contact at a point given in the car's frame, its normal pointing into the car from there.</summary>
    protected Contact HitAt(DemoCar car, Vector3 localPoint, float impulse, Vector3? worldNormal = null)
    {
        var t = car.Root.Transform;
        var world = t.TransformPoint(localPoint);
        var normal = worldNormal ?? Vector3.Normalize(t.Position - world);
        var other = Wall.GetComponent<BoxCollider>()!;
        var mine = car.Root.GetComponent<BoxCollider>()!;
        var point = new ContactPoint(world, normal, 0f, mine, other);
        return new Contact(other, null, Vector3.Zero, normal * impulse, new[] { point });
    }

    protected void Hit(DemoCar car, Vector3 localPoint, float impulse, Vector3? worldNormal = null) =>
        DamageOf(car).OnCollision(HitAt(car, localPoint, impulse, worldNormal));

    protected static Vector3[] Vertices(DemoCar car) => car.BodyMesh.sharedMesh!.vertices;
    protected static Vector3[] Normals(DemoCar car) => car.BodyMesh.sharedMesh!.normals;
}
