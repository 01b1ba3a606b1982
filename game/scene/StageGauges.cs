using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Scene;

/// <summary>The HUD's gauges in every stage: the rev counter with the gear and speed in the lower right, and the bar of the stage's progress.</summary>
public static class StageGauges
{
    public const int Lamps = 21;
    /// <summary>The lamps' arc: from lower left over the top to lower right, in degrees from straight up.</summary>
    public const float ArcFrom = -125f, ArcTo = 125f;

    public static void AddPieces(StageComposition pieces) => pieces.Add("gauges", Apply, after: [StageScene.HudPiece, StageScene.CarPiece]);

    public static void Apply(StageSceneContext ctx)
    {
        var world = ctx.World;
        var hud = ctx.Hud.Node;
        var panel = new Color(0.05f, 0.07f, 0.1f, 0.62f);
        var amber = new Color(1f, 0.8f, 0.25f, 1f);

        // The dial: a round panel in the lower right.
        const float size = 190f;
        var dial = world.CreateNode("RevCounter", hud);
        dial.AddComponent<RectTransform>().Place(new Vec2(1f, 0f), new Vec2(-20, 20), new Vec2(size, size));
        dial.AddComponent<Image>(i => { i.Color = panel; i.Sprite = new Sprite("Dial", panel, shape: SpriteShape.Circle); i.RaycastTarget = false; });
        var lamps = new Image[Lamps];
        float r = size * 0.4f;
        for (int k = 0; k < Lamps; k++)
        {
            float deg = ArcFrom + (ArcTo - ArcFrom) * k / (Lamps - 1);
            float a = deg * MathF.PI / 180f;
            var lamp = world.CreateNode("Lamp", dial);
            lamp.AddComponent<RectTransform>().Place(new Vec2(0.5f, 0.5f), new Vec2(MathF.Sin(a) * r, MathF.Cos(a) * r), new Vec2(12, 12));
            lamps[k] = lamp.AddComponent<Image>(i => { i.Color = RevCounter.Off; i.Sprite = new Sprite("Lamp", Color.White, shape: SpriteShape.Circle); i.RaycastTarget = false; });
        }
        var gear = Text(world, dial, "Gear", "N", 64, Color.White, new Vec2(0, 8), new Vec2(90, 76));
        var speed = Text(world, dial, "Speed", "0 km/h", 17, amber, new Vec2(0, -46), new Vec2(120, 24));
        Text(world, dial, "Unit", "RPM", 11, new Color(1f, 1f, 1f, 0.6f), new Vec2(0, 52), new Vec2(60, 16));
        dial.AddComponent<RevCounter>(c => { c.car = ctx.Car; c.lamps = lamps; c.gear = gear; c.speed = speed; });

        // The progress bar: a track along the bottom of the screen, start to finish, filling as the car gets on.
        const float width = 420f;
        var track = world.CreateNode("StageProgress", hud);
        track.AddComponent<RectTransform>().Place(new Vec2(0.5f, 0f), new Vec2(0, 22), new Vec2(width + 8, 14));
        track.AddComponent<Image>(i => { i.Color = panel; i.Sprite = new Sprite("Track", panel, shape: SpriteShape.Rounded); i.RaycastTarget = false; });
        var fillNode = world.CreateNode("Fill", track);
        var fill = fillNode.AddComponent<RectTransform>();
        fill.Place(new Vec2(0f, 0.5f), new Vec2(4, 0), new Vec2(0, 6));
        fillNode.AddComponent<Image>(i => { i.Color = amber; i.Sprite = new Sprite("Fill", Color.White, shape: SpriteShape.Rectangle); i.RaycastTarget = false; });
        track.AddComponent<StageProgressBar>(b => { b.run = ctx.Run; b.fill = fill; b.width = width; });
    }

    private static Label Text(World world, SceneNode parent, string name, string text, float fontSize, Color colour, Vec2 at, Vec2 box)
    {
        var node = world.CreateNode(name, parent);
        node.AddComponent<RectTransform>().Place(new Vec2(0.5f, 0.5f), at, box);
        return node.AddComponent<Label>(l => { l.Text = text; l.FontSize = fontSize; l.Color = colour; l.Alignment = TextAlignment.MiddleCenter; });
    }
}
