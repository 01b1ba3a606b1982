using Rallyline.Platform;

namespace Rallyline.Game.Levels;

/// <summary>The career grid: one button per level of the live record, cloned from the template into the grid.</summary>
public sealed class LevelUIManager : Component
{
    public LevelButton? levelBtnPrefab;
    public SceneNode? levelBtnGridHolder;

    public static LevelUIManager? Instance(World world) => world.Singles.Get<LevelUIManager>();

    /// <summary>Called with each new button, so the scene can wire it further (navigation, sounds).</summary>
    public Action<LevelButton>? buttonMade;

    public override void OnCreated()
    {
        if (!World.Singles.Claim(this)) Node.Destroy();
    }

    public override void OnDestroyed() => World.Singles.Release(this);

    public override void OnFirstFrame() => InitializeUI();

    public void InitializeUI()
    {
        var manager = LevelSystemManager.Instance(World);
        if (manager == null || levelBtnPrefab == null || levelBtnGridHolder == null)
        {
            Log.Error("LevelUIManager: the grid needs a live LevelSystemManager, a button template and a grid holder");
            return;
        }
        var data = manager.LevelData;
        var items = data.levelItemArray;
        for (int i = 0; i < items.Length; i++)
        {
            var clone = World.Instantiate(levelBtnPrefab.Node, levelBtnGridHolder);
            clone.Name = SceneNames.Level(i + 1);
            var button = clone.GetComponent<LevelButton>()!;
            button.SetLevelButton(items[i], i, i == data.lastUnlockedLevel);
            buttonMade?.Invoke(button);
        }
    }

    public void BackToHome()
    {
        LevelSystemManager.Instance(World)?.Destroy();
        World.Scenes.Load(SceneNames.Home);
    }
}
