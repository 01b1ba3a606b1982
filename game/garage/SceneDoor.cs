using Rallyline.Platform;

namespace Rallyline.Game.Garage;

/// <summary>Loads <see cref="scene"/> when a body enters its trigger volume.</summary>
public sealed class SceneDoor : Component
{
    public string scene = "";
    public override void OnTriggerEntered(Collider other) => World.Scenes.Load(scene);
}
