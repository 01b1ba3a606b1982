using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Scene;

/// <summary>
/// The stage's minimap in the lower left of the HUD: the road drawn from the stage's data, the car's marker on it,
/// and a caption line above it that other pieces write into (the coin balance).
/// </summary>
public static class StageMinimap
{
    public const string Piece = "minimap";
    public const float Size = 190f;

    public static void AddPieces(StageComposition pieces) =>
        pieces.Add(Piece, Add, after: [StageScene.CarPiece, StageScene.HudPiece, StageScene.RoadPiece]);

    public static void Add(StageSceneContext ctx)
    {
        var world = ctx.World;
        // The picture reads only the stage's data; it is drawn aside while the frame is placed.
        var map = Task.Run(() => MinimapImage.For(ctx.Data, ctx.Assets, ctx.Midline, ctx.Run.StartLine, ctx.Run.FinishLine));
        var frame = UIBuild.Panel(ctx.Hud.Node, "MinimapFrame", new Vec2(14, 64), new Vec2(Size + 10, Size + 36),
            new Color(0.05f, 0.07f, 0.1f, 0.62f), new Vec2(0f, 0f));
        frame.RaycastTarget = false;
        frame.Rect.Pivot = Vec2.Zero;
        var caption = UIBuild.Text(frame.Node, "Coins", new Vec2(0, -4), new Vec2(Size, 24), "", 15f, TextAlignment.MiddleCenter,
            new Color(1f, 0.8f, 0.25f, 1f), new Vec2(0.5f, 1f));
        ctx.MinimapCaption = caption;

        var drawn = map.GetAwaiter().GetResult();
        var mapNode = world.CreateNode("Minimap", frame.Node);
        mapNode.AddComponent<RectTransform>().Place(new Vec2(0.5f, 0f), new Vec2(0, 5), new Vec2(Size, Size));
        mapNode.AddComponent<Image>(i => { i.Sprite = new Sprite("Minimap", Color.White, shape: SpriteShape.Rectangle) { Pixels = drawn.Image }; i.RaycastTarget = false; });
        var ring = world.CreateNode("Player", mapNode);
        ring.AddComponent<RectTransform>().Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(14, 14));
        var icon = ring.AddComponent<Image>(i => { i.Color = Color.White; i.Sprite = new Sprite("Marker ring", shape: SpriteShape.Circle); i.RaycastTarget = false; });
        var dot = world.CreateNode("Dot", ring);
        dot.AddComponent<RectTransform>().Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(9, 9));
        dot.AddComponent<Image>(i => { i.Color = new Color(1f, 0.55f, 0.1f, 1f); i.Sprite = new Sprite("Marker", shape: SpriteShape.Circle); i.RaycastTarget = false; });
        ring.SetActive(false);
        var car = ctx.Car;
        mapNode.AddComponent<Minimap>(m => { m.minPos = drawn.Min; m.maxPos = drawn.Max; m.player = car.Node; m.playerIcon = icon; });
    }
}
