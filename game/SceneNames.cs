namespace Rallyline.Game;

/// <summary>Names of the scenes the game registers.</summary>
public static class SceneNames
{
    public const string Demo = "Demo";
}
