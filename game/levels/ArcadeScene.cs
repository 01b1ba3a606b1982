/*
 * Builds the arcade stage selection by handing the shared list screen a title, a note and the
 * Cards callback. Cards lays out a scrolling five-column grid and gives each stage a tile with
 * number, name, stars, a lock card and a button. A LevelSelection component on the tile receives
 * the lock and star images, handles the click, and holds the unlocked state that
 * SelectableWhenOpen reads.
 */
using System.Globalization;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>"LevelSelection_Mobile": arcade. Large buttons for pads and touch screens, one per stage.</summary>
public static class ArcadeScene
{
    public static readonly Vec2 Tile = new(200, 200);

    public const string StarsNote = "Arcade stars (shared with Time attack, apart from the career): pick a stage and drive";

    public static void Build(World world) => StageListScreen.Build(world, new StageListScreen.Config("LevelSelection_Mobile", "Arcade", StarsNote, Cards));

    private static StageListScreen.Cards Cards(StageListScreen.Parts parts)
    {
        var (world, root, _) = parts;
        // Five tiles and the four gaps between them: 5 * 200 + 4 * 22 = 1088 wide.
        var grid = MenuUI.ScrollingGrid(root, "Grid", new Vec2(0, -150), new Vec2(5 * Tile.X + 4 * 22, 440), Tile, new Vec2(22, 22), 5, StageList.Count);
        Button? first = null;
        foreach (var stage in StageList.All)
        {
            // Invariant formatting keeps the node name and the printed number the same in every
            // locale.
            var n = stage.Number.ToString(CultureInfo.InvariantCulture);
            var node = UIBuild.Rect(grid, n, Vec2.Zero, Tile).Node;
            node.AddComponent<Image>(i => { i.Color = MenuUI.Amber; i.Sprite = UIBuild.RoundedSprite; });
            var btn = node.AddComponent<Button>();
            MenuUI.Style(btn);
            // Keeps the first stage's button for the screen; it stays null when there are no
            // stages.
            first ??= btn;
            UIBuild.Text(node, "Number", new Vec2(0, 30), new Vec2(Tile.X, 100), n, 84, TextAlignment.MiddleCenter, MenuUI.Ink, MenuUI.Center);
            UIBuild.Text(node, "Name", new Vec2(0, -36), new Vec2(Tile.X - 16, 26), stage.Name, 18, TextAlignment.MiddleCenter, MenuUI.Ink, MenuUI.Center);
            // The stars sit on a dark band: gold on amber would not read.
            var band = UIBuild.Panel(node, "StarBand", new Vec2(0, 8), new Vec2(136, 44), MenuUI.Ink.WithAlpha(0.85f), MenuUI.Bottom, UIBuild.RoundedSprite);
            // The band is decoration, so it must not take presses meant for the tile's button. The
            // lock card and padlock are set the same way.
            band.RaycastTarget = false;
            var stars = new Image[3];
            // Centres fall at -40, 0 and 40, leaving 8 between stars 32 wide.
            for (int i = 0; i < 3; i++) stars[i] = MenuUI.Star(band.Node, "Star" + (i + 1), new Vec2((i - 1) * 40, 0), 32, MenuUI.Center);
            // A locked tile is a slate card of its own with a light padlock and its name, not a darkened amber one.
            var lockImg = UIBuild.Panel(node, "Lock", Vec2.Zero, Tile, MenuUI.SlateLight, MenuUI.Center, UIBuild.RoundedSprite);
            lockImg.RaycastTarget = false;
            UIBuild.Panel(lockImg.Node, "Padlock", new Vec2(0, 18), new Vec2(56, 46), Color.White, MenuUI.Center, MenuUI.Lock).RaycastTarget = false;
            UIBuild.Text(lockImg.Node, "Name", new Vec2(0, -44), new Vec2(Tile.X - 16, 26), stage.Name, 16, TextAlignment.MiddleCenter, MenuUI.Muted, MenuUI.Center);
            var selection = node.AddComponent<Mobile.LevelSelection>(s =>
            {
                // Only the list's first stage starts unlocked here, matched by number rather than
                // by position.
                s.isUnlocked = stage.Number == StageList.All[0].Number;
                s.lockImage = lockImg; s.starsImages = stars; s.starsSprite = MenuUI.StarOn;
            });
            btn.OnClick.AddListener(selection.SceneTransition);
            // The lambda reads isUnlocked each time it is called, so a later change to the lock
            // state is seen without rebuilding the tile.
            node.AddComponent<SelectableWhenOpen>(w => { w.button = btn; w.isOpen = () => selection.isUnlocked; });
        }
        // The first callback gives the first tile's button, the second loads the home scene.
        return new StageListScreen.Cards(() => first, () => world.Scenes.Load(LevelScenes.Home));
    }
}
