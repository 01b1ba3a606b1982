using System.Globalization;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Rallyline.Game.Records;

/// <summary>
/// Clears the weekly challenge's best time when its scene is created and the last reset on this device is seven
/// days old or more (or there was none).
/// </summary>
public sealed class PlayerPrefsResetChallenge1 : Component
{
    public const string CHALLENGE1_KEY = PrefKeys.ChallengeBestTime;
    public const string CHALLENGE1_RESET_KEY = PrefKeys.ChallengeReset;

    public override void OnCreated()
    {
        if (IsResetNeeded(World)) ResetChallenge1(World);
    }

    public static bool IsResetNeeded(World world)
    {
        var prefs = StandardServices.Prefs(world);
        if (!prefs.HasKey(CHALLENGE1_RESET_KEY)) return true;
        string text = prefs.GetString(CHALLENGE1_RESET_KEY, "");
        if (!TryParseStamp(text, out var last))
        {
            // Left as it is, a stamp no culture can read would keep the record from ever resetting on this device.
            Log.Error($"PlayerPrefsResetChallenge1: the reset stamp \"{text}\" under \"{CHALLENGE1_RESET_KEY}\" cannot be read as a date; the challenge is reset");
            return true;
        }
        return (Clocks.For(world).UtcNow - last).TotalDays >= 7.0;
    }

    public static void ResetChallenge1(World world)
    {
        var prefs = StandardServices.Prefs(world);
        prefs.SetInt(CHALLENGE1_KEY, 0);
        prefs.SetString(CHALLENGE1_RESET_KEY, FormatStamp(Clocks.For(world).UtcNow));
        prefs.Flush();
    }

    /// <summary>The instant in the culture-independent round-trip form.</summary>
    public static string FormatStamp(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a stamp in the round-trip form, or one written earlier in the device culture's general date and time
    /// form; the value is taken as UTC either way.
    /// </summary>
    public static bool TryParseStamp(string text, out DateTime utc)
    {
        if (DateTime.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out parsed)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out parsed))
        {
            utc = parsed.Kind == DateTimeKind.Local ? parsed.ToUniversalTime() : DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
            return true;
        }
        utc = default;
        return false;
    }
}

/// <summary>
/// Picks the weekly challenge's scene by the day: one step through <see cref="sceneNames"/> for every whole day
/// since the reference instant, so the rotation moves on daily at 09:00 UTC.
/// </summary>
public sealed class SceneLoader : Component
{
    public const string ChallengeScenePrefix = SceneNames.ChallengePrefix;
    public const int ChallengeSceneCount = StageCatalogue.ChallengeCount;

    public int currentDay = -1;
    /// <summary>The challenge scenes in rotation order; left unset, those of "Challenge1" … "Challenge7" the game has.</summary>
    public string[]? sceneNames;
    public readonly DateTime referenceTime = new(2023, 1, 30, 9, 0, 0, DateTimeKind.Utc);

    public override void OnFirstFrame() => CountDays();

    /// <summary>Takes the day count from the clock (and the scene list from the catalogue when unset), as the first frame does.</summary>
    public void CountDays()
    {
        sceneNames ??= ChallengeScenes(World.Scenes);
        currentDay = (int)(Clocks.For(World).UtcNow - referenceTime).TotalDays;
    }

    /// <summary>What the home screen's weekly challenge control does: the day's challenge scene.</summary>
    public static void LoadToday(World world)
    {
        var loader = world.FindFirst<SceneLoader>() ?? world.CreateNode("SceneLoader").AddComponent<SceneLoader>();
        if (loader.currentDay < 0) loader.CountDays();
        loader.LoadScene();
    }

    public void LoadScene()
    {
        int d = currentDay;
        currentDay = d + 7;
        var names = sceneNames ?? ChallengeScenes(World.Scenes);
        if (names.Length == 0)
        {
            Log.Error("SceneLoader: there are no challenge scenes to load");
            return;
        }
        int index = (d + 6) % names.Length;
        if (index < 0)
        {
            Log.Error($"SceneLoader: day {d} lies before the rotation's reference instant; no challenge scene is loaded");
            return;
        }
        World.Scenes.Load(names[index]);
    }

    /// <summary>"Challenge1" … "Challenge7", those of them the catalogue holds, in order.</summary>
    public static string[] ChallengeScenes(SceneCatalog catalog)
    {
        var names = new List<string>(ChallengeSceneCount);
        for (int k = 1; k <= ChallengeSceneCount; k++)
        {
            string name = ChallengeScenePrefix + k.ToString(CultureInfo.InvariantCulture);
            if (catalog.Contains(name)) names.Add(name);
        }
        return names.ToArray();
    }
}

#pragma warning disable CS8981 // the hint components keep their lower-case names
/// <summary>The weekly challenge has no one-time hint: this member of the hint family does nothing.</summary>
public sealed class dontshowagainchallenge : OneTimeHint { public dontshowagainchallenge() : base(StageCatalogue.Challenge) { } }
#pragma warning restore CS8981
