using Rallyline.Game.Scene;
using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Rallyline.Game;

/// <summary>The one registry of every scene of the game. Each subsystem registers its scenes here, one line each.</summary>
public static class GameScenes
{
    /// <summary>The scene the executable starts in when none is asked for.</summary>
    public const string DefaultScene = SceneNames.Splash;

    public static void RegisterAll(SceneCatalog catalog)
    {
        // No play spends below nothing; a stored balance below zero is damage.
        PrefStore.DeclareRange(Garage.GarageFleet.CoinsKey, 0f, float.MaxValue);
        catalog.Register(SceneNames.Demo, DemoScene.Build);
        StageScene.Register(catalog, StagePieces());
        Records.RecordsScenes.Register(catalog);
        Records.ReplayScene.Register(catalog);
        Garage.GarageScenes.Register(catalog);
        Levels.LevelScenes.Register(catalog);
        Online.LeaderboardsScene.Register(catalog);
    }

    /// <summary>
    /// The pieces of the game's stage scenes: the stage's own, then each subsystem's, each placed by what it must
    /// follow or precede. A new composition on every call: each world's registry keeps its own.
    /// </summary>
    public static StageComposition StagePieces()
    {
        var pieces = StageScene.Pieces();
        StageScenery.AddPieces(pieces);
        Records.RecordsScenes.AddPieces(pieces);
        Garage.GarageStage.AddPieces(pieces);
        TreeFades.AddPieces(pieces);
        StageMinimap.AddPieces(pieces);
        Records.RecordsScenes.AddHintHiding(pieces);
        Levels.LevelScenes.AddPieces(pieces);
        StageLook.AddPieces(pieces);
        StageGauges.AddPieces(pieces);
        Countdown.AddPieces(pieces);
        CarFeedback.AddPieces(pieces);
        PaceNoteStrip.AddPieces(pieces);
        return pieces;
    }
}
