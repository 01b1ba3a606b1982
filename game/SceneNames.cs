using System.Globalization;

namespace Rallyline.Game;

/// <summary>Every scene name of the game, fixed and per stage: the names the menus, the finish panels and the command line load.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Home = "Home";
    /// <summary>The career's level grid.</summary>
    public const string LevelSelection = "LevelSelection";
    /// <summary>Time attack: every stage, and the custom stages.</summary>
    public const string Levels = "Levels";
    /// <summary>The large-button selection (arcade).</summary>
    public const string LevelSelectionMobile = "LevelSelection_Mobile";
    public const string Garage = "Garage";
    public const string ServicePark = "ServicePark";
    public const string Demo = "Demo";
    /// <summary>The replay viewer: a kept run driven again, with its cameras and keys.</summary>
    public const string Replay = "Replay";

    public const string LevelPrefix = "Level", StagePrefix = "Stage", LvPrefix = "Lv", ChallengePrefix = "Challenge";
    /// <summary>A custom stage's scene is this and its id: the dash keeps it apart from every numbered name.</summary>
    public const string CustomPrefix = "Custom-";

    /// <summary>"Level" + N: a stage from the career grid.</summary>
    public static string Level(int number) => LevelPrefix + Number(number);
    /// <summary>"Stage" + N: a stage from time attack.</summary>
    public static string Stage(int number) => StagePrefix + Number(number);
    /// <summary>"Lv" + N: a stage from the large-button selection.</summary>
    public static string Lv(int number) => LvPrefix + Number(number);
    /// <summary>"Challenge" + K: one of the weekly challenge's stages.</summary>
    public static string Challenge(int number) => ChallengePrefix + Number(number);
    /// <summary>"Custom-" + id: a stage beyond the catalogue.</summary>
    public static string Custom(string id) => CustomPrefix + id;

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
