using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Garage;

/// <summary>One catalogue entry of the garage.</summary>
public sealed class Item
{
    /// <summary>The 3D model shown on the turntable.</summary>
    public SceneNode? prefab;
    /// <summary>The 2D picture.</summary>
    public Sprite? sprite;
    public int imageWidth = 100;
    public int imageHeight = 100;
    /// <summary>Display name, and the preference key of the entry's ownership flag.</summary>
    public string itemName = "";
    public float itemPrice;
    /// <summary>Cannot be bought; unlocked by a trigger or a random unlock.</summary>
    public bool doNotUnlockWithCoins;
    /// <summary>Authoring setting; not read at run time.</summary>
    public bool loadDefaultScene;
    /// <summary>The scene the play action loads while this entry is selected.</summary>
    public string loadScene = "";
    public bool hasDescription;
    public string description = "";
}
