using Rallyline.Platform;

namespace Rallyline.Game.Levels;

/// <summary>Loads a scene from a button, or when a body enters its trigger volume.</summary>
public sealed class OpenScene : Component
{
    public string Scene = "";
    public bool OnTrigger;

    public void openScene(string scene) => World.Scenes.Load(scene);

    public override void OnTriggerEntered(Collider other)
    {
        if (OnTrigger) World.Scenes.Load(Scene);
    }
}
