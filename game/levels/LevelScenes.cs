using Rallyline.Game.Garage;
using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Rallyline.Game.Levels;

/// <summary>The menu scenes, the stage scenes the menus load (with their loading progress) and the pieces every stage takes from the menus.</summary>
public static class LevelScenes
{
    public const string Splash = SceneNames.Splash, Home = SceneNames.Home, Career = SceneNames.LevelSelection, TimeAttack = SceneNames.Levels,
        Arcade = SceneNames.LevelSelectionMobile;
    public const string Garage = SceneNames.Garage, ServicePark = SceneNames.ServicePark;

    private sealed record WeeklyChallengeButton(Action<World> Go);

    /// <summary>What the Home screen's "Weekly challenge" button does in <paramref name="world"/>; the records subsystem binds its scene loader.</summary>
    public static void BindWeeklyChallenge(World world, Action<World> go) => world.Services.Set(new WeeklyChallengeButton(go));

    public static Action<World>? WeeklyChallenge(World world) => world.Services.Get<WeeklyChallengeButton>()?.Go;

    /// <summary>What every stage takes from the menus: its result, the pause and the quality level's draw distance.</summary>
    public static void AddPieces(StageComposition pieces)
    {
        pieces.Add("results", StageResults.Add, after: [StageScene.GatesPiece, StageScene.HudPiece]);
        pieces.Add("pause", StagePause.Add);
        pieces.Add("quality", ctx => ctx.World.CreateNode("Quality").AddComponent<QualityApplier>(q => q.context = ctx), after: [StageScene.CamerasPiece]);
    }

    public static void Register(SceneCatalog catalog)
    {
        catalog.Register(Splash, SplashScene.Build);
        catalog.Register(Home, HomeScene.Build);
        catalog.Register(Career, CareerScene.Build);
        catalog.Register(TimeAttack, TimeAttackScene.Build);
        catalog.Register(Arcade, ArcadeScene.Build);

        var world = catalog.World;
        catalog.Loaded += _ => ScreenPreview.Attach(world);

        WindowRequest.Follow(world);

        PlayerDataReset.Of(world).AllDeleted += w => PlayerPrefsData.Ensure(w).ResetProgress(System.Math.Max(1, StageList.Count));
    }
}
