using Rallyline.Platform;

namespace Rallyline.Game.Levels;

/// <summary>Holds the live career record and the level being played; one instance lives across scene loads.</summary>
public sealed class LevelSystemManager : Component
{
    /// <summary>The authored default record; the file's content replaces it when the manager is enabled.</summary>
    public LevelData levelData = LevelData.Default(1);
    public int currentLevel;

    private bool duplicate;

    /// <summary>The live manager of <paramref name="world"/>, or null once its node has been destroyed.</summary>
    public static LevelSystemManager? Instance(World world) => world.Singles.Get<LevelSystemManager>();

    public LevelData LevelData => levelData;
    public int CurrentLevel { get => currentLevel; set => currentLevel = value; }

    /// <summary>The live manager, or a new one on its own node with the default record of <paramref name="levels"/> levels.</summary>
    public static LevelSystemManager Ensure(World world, int levels) =>
        Instance(world) ?? world.CreateNode("LevelSystemManager").AddComponent<LevelSystemManager>(m => m.levelData = LevelData.Default(levels));

    public override void OnCreated()
    {
        if (!World.Singles.Claim(this))
        {
            // The copy's enabling still reloads the file into the live record, then the copy goes.
            duplicate = true;
            try { PlayerPrefsData.Ensure(World).Initialize(); }
            finally { Node.Destroy(); }
            return;
        }
        Node.KeepAcrossSceneLoads();
    }

    public override void OnEnabled()
    {
        if (duplicate) return;
        PlayerPrefsData.Ensure(World).Initialize();
    }

    public override void OnDestroyed()
    {
        World.Singles.Release(this);
    }

    /// <summary>Records a finished level: its stars (the best kept) and the next level opened.</summary>
    public void LevelComplete(int starAchieved)
    {
        var items = levelData.levelItemArray;
        int i = currentLevel;
        if (i < 0 || i >= items.Length)
        {
            Log.Error($"LevelComplete: level index {i} is outside the {items.Length} levels");
            return;
        }
        items[i].starAchieved = System.Math.Max(items[i].starAchieved, starAchieved);
        if (levelData.lastUnlockedLevel < i + 1 && i + 1 < items.Length)
        {
            levelData.lastUnlockedLevel = i + 1;
            items[i + 1].unlocked = true;
        }
    }

    /// <summary>Destroys the manager's node.</summary>
    public new void Destroy() => Node.Destroy();
}
