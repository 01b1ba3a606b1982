using Rallyline.Platform;

namespace Rallyline.Game.Scenes;

/// <summary>Every scene of the game, by name. Add one line per scene.</summary>
public static class GameScenes
{
    /// <summary>The scene the executable starts in when none is asked for.</summary>
    public const string DefaultScene = StageScene.Level1;

    public static void RegisterAll(SceneCatalog catalog)
    {
        catalog.Register(SceneNames.Demo, DemoScene.Build);
        StageScene.Register(catalog);
        Scene.Countdown.Register(catalog);
    }
}
