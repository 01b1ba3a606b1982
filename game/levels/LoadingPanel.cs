/*
 * Builds a closed loading screen in code and hands its panel, bar and percentage label to a
 * Loading component on the canvas node, which opens and updates them.
 */
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>The loading screen of a scene: a panel with the bar and the percentage, and the <see cref="Loading"/> behind it.</summary>
public static class LoadingPanel
{
    public static Loading Add(World world)
    {
        var canvas = MenuUI.Screen(world, "LoadingCanvas", sortOrder: 30);
        var (popUp, window) = MenuUI.Panel<PopUp>(canvas.Node, "LoadingPanel", new Vec2(560, 220), dim: 0.85f);
        // MenuBack skips a panel that is not closable, so the pause action cannot shut this one
        // during a load.
        popUp.closable = false;
        UIBuild.Text(window, "Title", new Vec2(0, -34), new Vec2(500, 50), "Loading", 38, TextAlignment.MiddleCenter, MenuUI.Paper, MenuUI.Top);
        var slider = UIBuild.Slider(window, "Bar", new Vec2(0, -110), new Vec2(460, 26), 0f, 1f, 0f, MenuUI.Top);
        // The bar only displays progress; it stays non-interactable, which is why DisabledColor is
        // set below.
        slider.Interactable = false;
        slider.Navigable = false;
        slider.DisabledColor = MenuUI.Paper;
        var percent = UIBuild.Text(window, "Percent", new Vec2(0, -150), new Vec2(460, 40), "0%", 26, TextAlignment.MiddleCenter, MenuUI.Amber, MenuUI.Top);
        return canvas.Node.AddComponent<Loading>(l => { l.LoadingPanel = popUp; l.LoadingSlider = slider; l.LoadingPercentageText = percent; });
    }
}
