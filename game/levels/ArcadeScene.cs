using System.Globalization;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>"LevelSelection_Mobile": arcade. Large buttons for pads and touch screens, one per stage.</summary>
public static class ArcadeScene
{
    public static readonly Vec2 Tile = new(200, 200);

    public static void Build(World world)
    {
        var canvas = MenuUI.Screen(world, "LevelSelection_Mobile", MenuUI.Night);
        var root = canvas.Node;
        MenuUI.Title(root, "Arcade", new Vec2(0, -40));
        UIBuild.Text(root, "Summary", new Vec2(0, -104), new Vec2(900, 30), "Pick a stage and drive", 20, TextAlignment.MiddleCenter, MenuUI.Muted, MenuUI.Top);
        var grid = MenuUI.ScrollingGrid(root, "Grid", new Vec2(0, -150), new Vec2(5 * Tile.X + 4 * 22, 440), Tile, new Vec2(22, 22), 5, StageList.Count);
        var loading = LoadingPanel.Add(world);

        Button? first = null;
        foreach (var stage in StageList.All)
        {
            var n = stage.Number.ToString(CultureInfo.InvariantCulture);
            var node = UIBuild.Rect(grid, n, Vec2.Zero, Tile).Node;
            node.AddComponent<Image>(i => { i.Color = MenuUI.Amber; i.Sprite = UIBuild.RoundedSprite; });
            var btn = node.AddComponent<Button>();
            MenuUI.Style(btn);
            first ??= btn;
            UIBuild.Text(node, "Number", new Vec2(0, 30), new Vec2(Tile.X, 100), n, 84, TextAlignment.MiddleCenter, MenuUI.Ink, MenuUI.Center);
            UIBuild.Text(node, "Name", new Vec2(0, -36), new Vec2(Tile.X - 16, 26), stage.Name, 18, TextAlignment.MiddleCenter, MenuUI.Ink, MenuUI.Center);
            var stars = new Image[3];
            for (int i = 0; i < 3; i++) stars[i] = MenuUI.Star(node, "Star" + (i + 1), new Vec2((i - 1) * 40, 14), 34, MenuUI.Bottom);
            var lockImg = UIBuild.Panel(node, "Lock", Vec2.Zero, Tile, new Color(0.1f, 0.12f, 0.16f, 0.8f), MenuUI.Center, UIBuild.RoundedSprite);
            lockImg.RaycastTarget = false;
            UIBuild.Panel(lockImg.Node, "Padlock", new Vec2(0, -8), new Vec2(56, 46), Color.White, MenuUI.Center, MenuUI.Lock).RaycastTarget = false;
            var selection = node.AddComponent<Mobile.LevelSelection>(s =>
            {
                s.isUnlocked = stage.Number == StageList.All[0].Number;
                s.lockImage = lockImg; s.starsImages = stars; s.starsSprite = MenuUI.StarOn;
            });
            btn.OnClick.AddListener(selection.SceneTransition);
            node.AddComponent<SelectableWhenOpen>(w => { w.button = btn; w.isOpen = () => selection.isUnlocked; });
        }
        var back = MenuUI.Secondary(root, "Back", new Vec2(40, -30), new Vec2(180, 50), "←  Home", () => world.Scenes.Load(LevelScenes.Home), MenuUI.TopLeft);
        root.AddComponent<MenuBack>(b => b.back = () => world.Scenes.Load(LevelScenes.Home));
        root.AddComponent<FirstSelection>(f => f.first = first ?? back);
        loading.Node.SetAsLastSibling();
    }
}
