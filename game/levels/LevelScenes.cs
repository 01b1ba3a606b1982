using Rallyline.Game.Garage;
using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Rallyline.Game.Levels;

/// <summary>The menu scenes, the stage scenes the menus load (with their loading progress) and the pieces every stage takes from the menus.</summary>
public static class LevelScenes
{
    public const string Splash = "Splash", Home = "Home", Career = "LevelSelection", TimeAttack = "Levels", Arcade = "LevelSelection_Mobile";
    public const string Garage = "Garage", ServicePark = "ServicePark";

    private sealed record WeeklyChallengeButton(Action<World> Go);

    /// <summary>What the Home screen's "Weekly challenge" button does in <paramref name="world"/>; the records subsystem binds its scene loader.</summary>
    public static void BindWeeklyChallenge(World world, Action<World> go) => world.Services.Set(new WeeklyChallengeButton(go));

    public static Action<World>? WeeklyChallenge(World world) => world.Services.Get<WeeklyChallengeButton>()?.Go;

    public static void Register(SceneCatalog catalog)
    {
        catalog.Register(Splash, SplashScene.Build);
        catalog.Register(Home, HomeScene.Build);
        catalog.Register(Career, CareerScene.Build);
        catalog.Register(TimeAttack, TimeAttackScene.Build);
        catalog.Register(Arcade, ArcadeScene.Build);

        var world = catalog.World;
        catalog.Loaded += _ => ScreenPreview.Attach(world);

        StageParts.Add("results", StageResults.Add);
        StageParts.Add("pause", StagePause.Add);
        WindowRequest.Follow(world);
        StageParts.Add("quality", ctx => ctx.World.CreateNode("Quality").AddComponent<QualityApplier>(q => q.context = ctx));

        PlayerDataReset.Of(world).AllDeleted += w => PlayerPrefsData.Ensure(w).ResetProgress(System.Math.Max(1, StageList.Count));
    }
}
