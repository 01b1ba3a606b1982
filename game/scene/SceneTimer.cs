using Rallyline.Platform;

namespace Rallyline.Game.Scene;

/// <summary>Moves on to <see cref="sceneName"/> four seconds of game time after its first frame.</summary>
public sealed class SceneTimer : Component
{
    public const float TIME_LIMIT = 4.0f;
    public string sceneName = "";
    public float timer;

    public override void OnFrame()
    {
        timer += World.Clock.DeltaTime;
        if (timer >= TIME_LIMIT) World.Scenes.Load(sceneName);
    }
}
