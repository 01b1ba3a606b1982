using Rallyline.Platform;

namespace Rallyline.Game.Levels;

/// <summary>Loads <see cref="LevelToLoad"/> from a button.</summary>
public sealed class UIButtonLevelLoad : Component
{
    public string LevelToLoad = "";

    public void loadLevel() => World.Scenes.Load(LevelToLoad);
}
