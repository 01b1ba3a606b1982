/*
 * Builds a pop-up over two stored preferences that take effect at different moments. A ghost
 * choice is stored as soon as the dropdown changes. A typed address waits for Save, which stores
 * it and then replaces the world's OnlineService with one started from that preference.
 */
using Rallyline.Game.Levels;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Online;

/// <summary>Settings → Online: the leaderboard service's address (empty keeps the game offline) and the ghost to race.</summary>
public static class OnlinePanel
{
    /// <summary>
    /// The position is what gets stored and later cast to GhostChoice, so the order must match that
    /// enum: "World record" is 1.
    /// </summary>
    public static readonly string[] GhostNames = ["Own best", "World record", "Next better time"];

    public static PopUp Build(SceneNode canvas)
    {
        var world = canvas.World;
        var prefs = StandardServices.Prefs(world);
        var (popUp, window) = MenuUI.Panel<PopUp>(canvas, "OnlinePanel", new Vec2(760, 420));
        UIBuild.Text(window, "Title", new Vec2(0, -30), new Vec2(680, 50), "Online", 38, TextAlignment.MiddleCenter, MenuUI.Paper, MenuUI.Top);
        UIBuild.Text(window, "About", new Vec2(0, -82), new Vec2(680, 28), "World boards and verified runs; the local boards are always kept", 18, TextAlignment.MiddleCenter, MenuUI.Muted, MenuUI.Top);
        UIBuild.Text(window, "ServerCaption", new Vec2(50, -130), new Vec2(200, 40), "Server", 22, TextAlignment.MiddleLeft, MenuUI.Muted, MenuUI.TopLeft);
        var address = UIBuild.InputField(window, "Server", new Vec2(230, -130), new Vec2(470, 40), "http://127.0.0.1:5080 (empty: offline)", 200, 20, MenuUI.TopLeft);
        address.Node.AddComponent<Image>(i => { i.Color = MenuUI.Paper; i.Sprite = UIBuild.RoundedSprite; });
        address.Text = prefs.GetString(OnlineService.ServerKey, "");
        MenuUI.Style(address);
        UIBuild.Text(window, "GhostCaption", new Vec2(50, -190), new Vec2(200, 40), "Ghost", 22, TextAlignment.MiddleLeft, MenuUI.Muted, MenuUI.TopLeft);
        // The clamp keeps a stray stored number on the list: 7 selects 2, -1 selects 0.
        var ghost = UIBuild.Dropdown(window, "GhostChoice", new Vec2(230, -190), new Vec2(300, 40), GhostNames, System.Math.Clamp(prefs.GetInt(OnlineService.GhostChoiceKey, 0), 0, 2), MenuUI.TopLeft);
        ghost.ItemHeight = 34;
        MenuUI.Style(ghost);
        var status = UIBuild.Text(window, "Status", new Vec2(0, -250), new Vec2(680, 28), Status(world), 18, TextAlignment.MiddleCenter, MenuUI.Muted, MenuUI.Top);
        ghost.OnValueChanged.AddListener(i => prefs.SetInt(OnlineService.GhostChoiceKey, i));
        MenuUI.Button(window, "Save", new Vec2(-120, 28), new Vec2(200, 54), "Save", () =>
        {
            string text = address.Text.Trim();
            // Empty text skips the check because it means offline; a rejected address leaves
            // preference and running service untouched.
            if (text.Length > 0 && OnlineService.Address(text, null) == null) { status.Text = "That is not an http:// or https:// address"; return; }
            prefs.SetString(OnlineService.ServerKey, text);
            // Dispose waits up to two seconds for the old worker, before a new service loads the
            // same queue file.
            OnlineService.For(world)?.Dispose();
            // Start sets nothing when the address is empty, so without this For would keep
            // returning the disposed service.
            world.Services.Set<OnlineService>(null!);
            OnlineService.Start(world, null);
            status.Text = Status(world);
        }, MenuUI.Bottom, 24);
        MenuUI.Secondary(window, "Close", new Vec2(120, 28), new Vec2(200, 54), "Done", popUp.Close, MenuUI.Bottom, 24);
        popUp.firstSelected = address;
        return popUp;
    }

    /// <summary>
    /// Tells only whether a service is set; Reachable is not consulted.
    /// </summary>
    private static string Status(World world) => OnlineService.For(world) is { } o ? $"Online at {o.Server}" : "Offline";
}
