using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Rallyline.Game.Levels;

/// <summary>
/// Writes and reads the career's progress file. One instance lives on its own node across scene loads, so a
/// manager's destruction never takes it along.
/// </summary>
public sealed class PlayerPrefsData : Component
{
    public const string FirstStartKey = PrefKeys.FirstStart;
    public const string FileName = "/LevelData.json";

    /// <summary>The live instance of <paramref name="world"/>, or null (a destroyed one counts as none).</summary>
    public static PlayerPrefsData? Instance(World world) => world.Singles.Get<PlayerPrefsData>();

    /// <summary>The data folder with the file's name appended.</summary>
    public static string FilePath => DataFolder.Path + FileName;

    /// <summary>The live instance, made on a node of its own when none lives.</summary>
    public static PlayerPrefsData Ensure(World world) =>
        Instance(world) ?? world.CreateNode("PlayerPrefsData").AddComponent<PlayerPrefsData>();

    public override void OnCreated()
    {
        if (!World.Singles.Claim(this))
        {
            Node.Destroy();
            return;
        }
        Node.KeepAcrossSceneLoads();
    }

    public override void OnDestroyed()
    {
        World.Singles.Release(this);
    }

    private PrefStore Prefs => StandardServices.Prefs(World);

    /// <summary>
    /// Loads the stored progress, or on a first start writes the default. A progress file that exists and parses is
    /// loaded even when the first-start flag is missing, so a lost preference file never overwrites real progress.
    /// </summary>
    public void Initialize()
    {
        if (Prefs.GetInt(FirstStartKey, 0) == 1)
        {
            LoadData();
            return;
        }
        // Without the flag a damaged file is still set aside before the default takes its place.
        bool present = StoreFile.FileKindOf(FilePath, out _) != StoreFile.FileKind.Missing;
        if (!present || !LoadData(throwOnFailure: false)) SaveData();
        Prefs.SetInt(FirstStartKey, 1);
    }

    /// <summary>Writes the live record as compact JSON; the file is replaced whole, so a crash leaves the old or the new one.</summary>
    public void SaveData()
    {
        var json = JsonRecords.ToJson(Manager().LevelData, LevelDataJson.Info);
        try
        {
            DataFolder.WriteAllTextAtomic(FilePath, json);
            Log.Info("Data Saved");
        }
        catch (Exception ex)
        {
            Log.Error("Error Saving Data:" + ex);
            throw;
        }
    }

    /// <summary>
    /// Reads the file into the live record. A missing file is a failure passed on to the caller; a damaged one
    /// (unreadable, not UTF-8, not a progress record) is set aside with one error line and the record keeps its
    /// defaults. Gives whether the file was loaded.
    /// </summary>
    private bool LoadData(bool throwOnFailure = true)
    {
        LevelSystemManager manager;
        string? damage;
        LevelData? loaded = null;
        try
        {
            manager = Manager();
            switch (StoreFile.TryReadText(FilePath, StoreFile.DefaultMaxBytes, out var text, out var error))
            {
                case StoreRead.Missing: throw new FileNotFoundException($"\"{FilePath}\" does not exist", FilePath);
                case StoreRead.Refused: damage = error; break;
                default:
                    damage = JsonRecords.TryFromJson(text, LevelDataJson.Info, out loaded, out error) ? null : error;
                    if (damage == null && loaded!.levelItemArray == null) damage = "the progress record holds no \"levelItemArray\"";
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Error("Error Loading Data:" + ex);
            if (throwOnFailure) throw;
            return false;
        }
        if (damage != null)
        {
            // Kept as it was for whoever wants to look, never overwritten by the next save.
            var aside = StoreFile.SetAside(FilePath, DateTime.UtcNow, out var moveError);
            var where = aside != null ? $"it was set aside as {aside}" : $"it could not be set aside ({moveError})";
            Log.Error($"Error Loading Data:{LogText.Escape(damage)}; {where} and the career starts from its defaults.");
            return false;
        }
        // Never fewer than the catalogue's stages, so a stage left out of this build keeps its record.
        int bounded = loaded!.Bound(System.Math.Max(manager.LevelData.levelItemArray?.Length ?? 0, Records.StageCatalogue.StageCount));
        if (bounded > 0) Log.Warning($"The progress record held {bounded} value{(bounded == 1 ? "" : "s")} no career can reach; they are bounded.");
        Merge(manager.LevelData, loaded);
        Log.Info("Data Loaded");
        return true;
    }

    /// <summary>
    /// The stored entries replace the live ones. Levels the stored record does not know yet (added since it was
    /// written) come from the live, authored record; one that follows a level with stars opens.
    /// </summary>
    internal static void Merge(LevelData live, LevelData loaded)
    {
        var stored = loaded.levelItemArray;
        for (int i = 0; i < stored.Length; i++) stored[i] ??= new LevelItem();
        var authored = live.levelItemArray ?? Array.Empty<LevelItem>();
        int last = loaded.lastUnlockedLevel;
        if (authored.Length > stored.Length)
        {
            var grown = new LevelItem[authored.Length];
            Array.Copy(stored, grown, stored.Length);
            for (int i = stored.Length; i < grown.Length; i++)
            {
                var a = authored[i] ?? new LevelItem();
                grown[i] = new LevelItem { unlocked = a.unlocked, starAchieved = a.starAchieved };
                if (!grown[i].unlocked && i > 0 && grown[i - 1].starAchieved > 0)
                {
                    grown[i].unlocked = true;
                    last = System.Math.Max(last, i);
                }
            }
            stored = grown;
        }
        live.levelItemArray = stored;
        live.lastUnlockedLevel = last;
    }

    /// <summary>Rewrites the file from the live record. (The record itself is reset by <see cref="ResetProgress"/>.)</summary>
    public void ClearData()
    {
        Log.Info("Data Cleared");
        SaveData();
        Prefs.SetInt(FirstStartKey, 1);
    }

    /// <summary>Back to a new player's record: every level locked but the first, no stars; written at once.</summary>
    public void ResetProgress(int levels)
    {
        var manager = LevelSystemManager.Instance(World);
        var fresh = LevelData.Default(levels);
        if (manager != null)
        {
            manager.LevelData.levelItemArray = fresh.levelItemArray;
            manager.LevelData.lastUnlockedLevel = 0;
            manager.CurrentLevel = 0;
            SaveData();
        }
        else
        {
            try
            {
                DataFolder.WriteAllTextAtomic(FilePath, JsonRecords.ToJson(fresh, LevelDataJson.Info));
                Log.Info("Data Saved");
            }
            catch (Exception ex) { Log.Error("Error Saving Data:" + ex); }
        }
        Prefs.SetInt(FirstStartKey, 1);
        Log.Info("Data Cleared");
    }

    public override void OnApplicationPause(bool paused)
    {
        try { SaveData(); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { /* logged by SaveData */ }
    }

    private LevelSystemManager Manager() =>
        LevelSystemManager.Instance(World) ?? throw new InvalidOperationException("no live LevelSystemManager");
}
