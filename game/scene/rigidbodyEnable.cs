using Rallyline.Platform;

namespace Rallyline.Game.Scene;

/// <summary>Lets physics move <see cref="flagObject"/> (gravity on, kinematic off) once any body enters its trigger.</summary>
public sealed class rigidbodyEnable : Component
{
    public SceneNode? flagObject;

    public override void OnTriggerEntered(Collider other)
    {
        if (flagObject == null) { Log.Error($"rigidbodyEnable on \"{Node.Name}\": flagObject is not set"); return; }
        var body = flagObject.GetComponent<PhysicsBody>();
        if (body == null) { Log.Error($"rigidbodyEnable on \"{Node.Name}\": \"{flagObject.Name}\" has no physics body"); return; }
        body.UseGravity = true;
        body.IsKinematic = false;
    }
}
