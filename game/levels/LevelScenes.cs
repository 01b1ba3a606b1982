using Rallyline.Game.Garage;
using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Rallyline.Game.Levels;

/// <summary>The menu scenes, the stage scenes the menus load (with their loading progress) and the pieces every stage takes from the menus.</summary>
public static class LevelScenes
{
    public const string Splash = "Splash", Home = "Home", Career = "LevelSelection", TimeAttack = "Levels", Arcade = "LevelSelection_Mobile";
    public const string Garage = "Garage", ServicePark = "ServicePark";

    /// <summary>What the Home screen's "Weekly challenge" button does; the records subsystem binds its scene loader here.</summary>
    public static Action<World>? WeeklyChallenge { get; set; }

    private static bool subscribed;
    private static readonly object gate = new();

    public static void Register(SceneCatalog catalog)
    {
        catalog.Register(Splash, SplashScene.Build);
        catalog.Register(Home, HomeScene.Build);
        catalog.Register(Career, CareerScene.Build);
        catalog.Register(TimeAttack, TimeAttackScene.Build);
        catalog.Register(Arcade, ArcadeScene.Build);

        foreach (var stage in StageList.All)
            foreach (var variant in new[] { StageVariant.Level, StageVariant.Stage, StageVariant.Lv })
                RegisterStage(catalog, stage, variant);

        catalog.Loaded += _ => ScreenPreview.Attach(World.Current);

        StageParts.Add("results", StageResults.Add);
        StageParts.Add("pause", StagePause.Add);
        StageParts.Add("quality", ctx => ctx.World.CreateNode("Quality").AddComponent<QualityApplier>(q => q.context = ctx));

        lock (gate)
        {
            if (subscribed) return;
            subscribed = true;
            PlayerDataReset.AllDeleted += w => PlayerPrefsData.Ensure(w).ResetProgress(System.Math.Max(1, StageList.Count));
        }
    }

    /// <summary>
    /// A stage scene whose data and assets are read (or built, on a first run) off the frame when it is loaded behind
    /// the loading panel, so the bar follows that work; its nodes go in when it is ready.
    /// </summary>
    private static void RegisterStage(SceneCatalog catalog, StageEntry stage, StageVariant variant)
    {
        var name = StageVariants.SceneName(variant, stage.Number);
        catalog.RegisterPrepared(name, world =>
        {
            var options = world.Services.Get<StageOptions>() ?? new StageOptions();
            return progress =>
            {
                var (data, bytes) = StageContent.Load(stage.File);
                progress.Report(0.1f);
                // Each step of a first-run build moves the bar on by a part of what is left.
                float done = 0.1f;
                var assets = StageCache.GetOrBuild(data, bytes, options.Build, step =>
                {
                    Log.Info(step);
                    done += (0.9f - done) * 0.2f;
                    progress.Report(done);
                });
                progress.Report(0.9f);
                return w => StageScene.Build(w, data, assets, options, name, variant);
            };
        });
    }
}
