using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>
/// The skeleton the three stage lists share (career, time attack, arcade): the title with a line under it, the
/// cards, the way home (a button and Esc), the card keys start on, and the loading panel over everything. Each list
/// brings only its cards.
/// </summary>
public static class StageListScreen
{
    /// <summary>What a list's cards are built into.</summary>
    public sealed record Parts(World World, SceneNode Root, Label Summary);

    /// <summary>What the cards give back: the card keys start on (read once the cards stand) and what back does.</summary>
    public sealed record Cards(Func<Selectable?> First, Action Back);

    public sealed record Config(string Scene, string Title, string Summary, Func<Parts, Cards> Build);

    public static void Build(World world, Config config)
    {
        var canvas = MenuUI.Screen(world, config.Scene, MenuUI.Night);
        var root = canvas.Node;
        MenuUI.Title(root, config.Title, new Vec2(0, -40));
        var summary = UIBuild.Text(root, "Summary", new Vec2(0, -104), new Vec2(1000, 30), config.Summary, 20, TextAlignment.MiddleCenter, MenuUI.Muted, MenuUI.Top);
        var loading = LoadingPanel.Add(world);
        var cards = config.Build(new Parts(world, root, summary));
        // Top left, clear of the cards at any window height.
        var back = MenuUI.Secondary(root, "Back", new Vec2(40, -30), new Vec2(180, 50), "←  Home", cards.Back, MenuUI.TopLeft);
        root.AddComponent<MenuBack>(b => b.back = cards.Back);
        root.AddComponent<GridSelection>(s => s.pick = () => cards.First() ?? back);
        loading.Node.SetAsLastSibling();
    }
}
