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
        // No play spends below nothing; a stored balance below zero is damage.
        PrefStore.DeclareRange(Garage.GarageFleet.CoinsKey, 0f, float.MaxValue);
        catalog.Register(SceneNames.Demo, DemoScene.Build);
        StageScene.Register(catalog);
        StageScenery.Register(catalog);
        // The records go before the garage: the garage's piece hides the records' hint panel after five seconds.
        Records.RecordsScenes.Register(catalog);
        Garage.GarageScenes.Register(catalog);
        Levels.LevelScenes.Register(catalog);
        StageLook.Register(catalog);
        StageGauges.Register(catalog);
        Countdown.Register(catalog);
        CarFeedback.Register(catalog);
        Online.LeaderboardsScene.Register(catalog);
    }
}
