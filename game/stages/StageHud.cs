using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Stages;

/// <summary>The stage HUD: time, surface, the key hints and whether the stage is live (the gauges show speed and gear).</summary>
internal static class StageHudBuilder
{
    public static StageHud Build(World world, StageData data)
    {
        // Canvas rectangles run from the bottom left, y upwards.
        var canvas = Canvas.Create(world, "HUD");
        var panel = new Color(0.05f, 0.07f, 0.1f, 0.62f);
        var white = new Color(1f, 1f, 1f, 1f);
        var amber = new Color(1f, 0.8f, 0.25f, 1f);

        SceneNode Box(string name, Vec2 anchor, Vec2 pos, Vec2 size)
        {
            var node = world.CreateNode(name, canvas.Node);
            node.AddComponent<RectTransform>().Place(anchor, pos, size);
            node.AddComponent<Image>(i => { i.Color = panel; i.Sprite = new Sprite("Panel", panel); i.RaycastTarget = false; });
            return node;
        }
        Label Text(SceneNode parent, string name, string text, float size, Color colour, TextAlignment align, Vec2 anchor, Vec2 pos, Vec2 box)
        {
            var node = world.CreateNode(name, parent);
            node.AddComponent<RectTransform>().Place(anchor, pos, box);
            return node.AddComponent<Label>(l => { l.Text = text; l.FontSize = size; l.Color = colour; l.Alignment = align; });
        }

        var timeBox = Box("Time", new Vec2(0.5f, 1f), new Vec2(0, -14), new Vec2(300, 78));
        Text(timeBox, "Caption", $"{Caption(data)}  ·  {data.Name.ToUpperInvariant()}", 15, amber, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0, -6), new Vec2(290, 22));
        var timer = Text(timeBox, "Timer", "0:0.00:0", 34, white, TextAlignment.MiddleCenter, new Vec2(0.5f, 0f), new Vec2(0, 6), new Vec2(290, 44));

        var surfaceBox = Box("SurfacePanel", new Vec2(1f, 1f), new Vec2(-14, -14), new Vec2(190, 64));
        Text(surfaceBox, "Caption", "SURFACE", 14, amber, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0, -5), new Vec2(180, 20));
        var surfaceText = Text(surfaceBox, "Surface", "", 26, white, TextAlignment.MiddleCenter, new Vec2(0.5f, 0f), new Vec2(0, 5), new Vec2(180, 34));

        var hintBox = Box("Hint", new Vec2(0f, 0f), new Vec2(14, 14), new Vec2(400, 40));
        Text(hintBox, "Text", Hint(world), 16, white, TextAlignment.MiddleCenter, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(390, 30));

        // Lit from the run's start (the countdown's GO) to its finish; StageLiveBadge keeps it so.
        var live = Box("Stage", new Vec2(0f, 1f), new Vec2(14, -14), new Vec2(190, 40));
        Text(live, "Text", "STAGE LIVE", 18, new Color(0.5f, 1f, 0.55f, 1f), TextAlignment.MiddleCenter, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(180, 30));
        live.SetActive(false);

        return new StageHud(canvas, timer, live, hintBox, surfaceBox, surfaceText);
    }

    private static string Caption(StageData data) =>
        data.IsChallenge ? $"CHALLENGE {data.Challenge}" : data.IsCustom ? "CUSTOM" : $"STAGE {data.Number}";

    /// <summary>The keys of reset, camera and pause as the player has bound them.</summary>
    private static string Hint(World world)
    {
        var b = world.Input.Bindings;
        return $"{b.KeyText(new ActionControl(GameAction.Reset))}  back on the road     {b.KeyText(new ActionControl(GameAction.Camera))}  camera     {b.KeyText(new ActionControl(GameAction.Pause))}  pause";
    }

    /// <summary>Every driving key as the player has bound it, in two lines (the first visit's hints and the pause show it).</summary>
    public static string DrivingKeys(World world)
    {
        var b = world.Input.Bindings;
        string K(GameAction a, int side = 1) => b.KeyText(new ActionControl(a, side));
        return $"Steer {K(GameAction.Steer, -1)} / {K(GameAction.Steer)}    Throttle {K(GameAction.Throttle)}    Brake {K(GameAction.Brake)}    Handbrake {K(GameAction.Handbrake)}\n"
            + $"Shift {K(GameAction.ShiftUp)} / {K(GameAction.ShiftDown)}    Back on the road {K(GameAction.Reset)}    Camera {K(GameAction.Camera)}    Pause {K(GameAction.Pause)}";
    }
}
