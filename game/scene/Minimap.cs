using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Scene;

/// <summary>Places a player marker on a minimap: the player's world x and z mapped into the minimap's rectangle.</summary>
public sealed class Minimap : Component
{
    public Vec2 minPos;
    public Vec2 maxPos;
    public SceneNode? player;
    public Image? playerIcon;
    public float sizeX, sizeY;
    public float deltaX, deltaY;

    public override void OnCreated() => Init();

    public void Init()
    {
        var size = Node.GetOrAddComponent<RectTransform>().SizeDelta;
        sizeX = size.X; sizeY = size.Y;
        deltaX = minPos.X / (maxPos.X - minPos.X) + 0.5f;
        deltaY = minPos.Y / (maxPos.Y - minPos.Y) + 0.5f;
        playerIcon?.Node.SetActive(true);
    }

    /// <summary>Where a world position shows, as the marker's anchored position.</summary>
    public Vec2 MarkerAt(Vec3 world) => new(
        sizeX * (world.X / (maxPos.X - minPos.X) - deltaX),
        sizeY * (world.Z / (maxPos.Y - minPos.Y) - deltaY));

    public override void OnFrame()
    {
        if (player == null || playerIcon == null) return;
        playerIcon.Rect.AnchoredPosition = MarkerAt(player.Position);
    }
}
