/*
 * Builds the opening screen and leaves it for Home. Build applies the stored settings, draws the
 * texts, then adds two components that are both given the Home scene: a timer and SplashSkip,
 * which checks the input each frame.
 */
using Rallyline.Game.Scene;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>"Splash": the name of the game for four seconds (a key, click or pad button skips it), then Home.</summary>
public static class SplashScene
{
    public static void Build(World world)
    {
        // Comes first so that stored volumes and quality hold from this scene on, with no settings
        // panel built yet.
        Settings.ApplyStored(world);
        var canvas = MenuUI.Screen(world, "Splash", MenuUI.Night);
        var root = canvas.Node;
        UIBuild.Text(root, "Name", new Vec2(0, 40), new Vec2(1000, 140), "RALLYLINE", 110, TextAlignment.MiddleCenter, MenuUI.Paper, MenuUI.Center);
        var line = UIBuild.Panel(root, "Line", new Vec2(0, -42), new Vec2(420, 5), MenuUI.Amber, MenuUI.Center, MenuUI.Flat);
        line.RaycastTarget = false;
        UIBuild.Text(root, "Tagline", new Vec2(0, -84), new Vec2(1000, 40), "Against the clock, one stage at a time", 26, TextAlignment.MiddleCenter, MenuUI.Muted, MenuUI.Center);
        UIBuild.Text(root, "Skip", new Vec2(0, 40), new Vec2(600, 30), "Press any key", 18, TextAlignment.MiddleCenter, new Color(0.45f, 0.5f, 0.58f, 1f), MenuUI.Bottom);
        root.AddComponent<SceneTimer>(t => t.sceneName = LevelScenes.Home);
        root.AddComponent<SplashSkip>(s => s.sceneName = LevelScenes.Home);
    }
}

/// <summary>Any key, click or pad button moves on at once.</summary>
public sealed class SplashSkip : Component
{
    public string sceneName = "";
    /// <summary>
    /// Both lists are read once and shared, which spares OnFrame from building them every frame.
    /// </summary>
    private static readonly PadButton[] pad = Enum.GetValues<PadButton>();
    private static readonly Key[] keys = Enum.GetValues<Key>();

    public override void OnFrame()
    {
        var input = World.Input;
        bool any = input.PointerDown[0];
        foreach (var b in pad) any |= input.GetPadButtonDown(b);
        // Key.None is an enum value but no real key, so it is left out of the check.
        foreach (var k in keys) any |= k != Key.None && input.GetKeyDown(k);
        if (any) World.Scenes.Load(sceneName);
    }
}
