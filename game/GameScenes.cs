using Rallyline.Game.Scene;
using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Rallyline.Game;

/// <summary>The one registry of every scene of the game. Each subsystem registers its scenes here, one line each.</summary>
public static class GameScenes
{
    /// <summary>The scene the executable starts in when none is asked for.</summary>
    public const string DefaultScene = Levels.LevelScenes.Splash;

    public static void RegisterAll(SceneCatalog catalog)
    {
        catalog.Register(SceneNames.Demo, DemoScene.Build);
        StageScene.Register(catalog);
        StageScenery.Register(catalog);
        // The garage's pieces go first: the chosen car must stand before the records' ghost copies it.
        Garage.GarageScenes.Register(catalog);
        Records.RecordsScenes.Register(catalog);
        Levels.LevelScenes.Register(catalog);
        StageLook.Register(catalog);
        StageGauges.Register(catalog);
        Countdown.Register(catalog);
        CarFeedback.Register(catalog);
    }
}
