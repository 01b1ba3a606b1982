using System.Globalization;

namespace Rallyline.Game;

/// <summary>
/// Every preference key of the game outside the stage rows (each stage's best-time and hint keys are in its row of
/// the stage catalogue). The texts are the stored keys: changing one loses what players have kept under it.
/// </summary>
public static class PrefKeys
{
    // ---- records --------------------------------------------------------------
    /// <summary>Finishes shown with the finish panel, for the advertisement cadence.</summary>
    public const string Ads = "ads";
    public const string EverySecondTime = "Counter", EverySecondTimeNext = "Next", EverySecondTimeReplay = "Replay";
    public const string ButtonHidden = "thingShown", ButtonHideCount = "showCount";
    public const string TutorialHint = "textShown, textShownTut";
    /// <summary>The weekly challenge's best time (the challenge row's key) and the moment it was last reset.</summary>
    public const string ChallengeBestTime = "challenge1", ChallengeReset = "challenge1Reset";
    /// <summary>1 races the best run's ghost (the default), 0 hides it.</summary>
    public const string GhostCar = "GhostCar";

    // ---- levels and settings --------------------------------------------------
    /// <summary>The stars of stage N on the time-attack and large-button selections.</summary>
    public static string LevelStars(int number) => "Lv" + number.ToString(CultureInfo.InvariantCulture);
    public const string LevelStarsPrefix = "Lv";
    public const string FirstStart = "GameStartFirstTime";
    public const string UserName = "UserName", Icon = "Icon", SetUpScreen = "SetUpScreen";
    public const string MasterVolume = "sound", SfxVolume = "SfxVolume", MusicVolume = "MusicVolume", UiVolume = "UiVolume";
    public const string Quality = "_qualityIndex";
    public const string ScreenWidth = "ScreenWidth", ScreenHeight = "ScreenHeight", FullScreen = "FullScreen", VSync = "VSync";

    // ---- garage ---------------------------------------------------------------
    /// <summary>The coin balance; each car's ownership flag is its catalogue name.</summary>
    public const string Coins = "Coins";
    /// <summary>The garage selection of catalogue <paramref name="managerIndex"/>, and the last owned car it showed.</summary>
    public static string SelectedItem(int managerIndex) => "selectedItem" + managerIndex.ToString(CultureInfo.InvariantCulture);
    public static string DrivenItem(int managerIndex) => "drivenItem" + managerIndex.ToString(CultureInfo.InvariantCulture);
    public const string RandomUnlockCount = "ButtonClickCount", RandomButtonOpenings = "Button";
    /// <summary>Before a stage's board name: how many of its stars the finish bonus has paid for.</summary>
    public const string StarCoinsPrefix = "Star coins, ";
}
