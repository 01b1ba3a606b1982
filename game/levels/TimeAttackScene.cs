using System.Globalization;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>
/// "Levels": time attack. One card per stage; a stage opens once the one before has a star. Below them, under
/// "Custom", one card per custom stage, always open.
/// </summary>
public static class TimeAttackScene
{
    public static readonly Vec2 Card = new(270, 104);

    /// <summary>Said on the screen, so stars earned in the career are not looked for here.</summary>
    public const string StarsNote = "Time attack stars (shared with Arcade, apart from the career): beat the target times; a star opens the next stage";

    public static void Build(World world) => StageListScreen.Build(world, new StageListScreen.Config(SceneNames.Levels, "Time attack", StarsNote, Cards));

    private static StageListScreen.Cards Cards(StageListScreen.Parts parts)
    {
        var (world, root, _) = parts;
        const int columns = 4;
        var custom = CustomStages.Of(world.Scenes);
        // The custom list starts a row of its own, behind its heading.
        int customFrom = custom.Count == 0 ? StageList.Count : (StageList.Count + columns - 1) / columns * columns;
        int cells = custom.Count == 0 ? StageList.Count : customFrom + 1 + custom.Count;
        var grid = MenuUI.ScrollingGrid(root, "Grid", new Vec2(0, -150), new Vec2(columns * Card.X + (columns - 1) * 16, 470), Card, new Vec2(16, 14), columns, cells);
        Button? first = null;
        foreach (var stage in StageList.All)
        {
            var n = stage.Number.ToString(CultureInfo.InvariantCulture);
            var rt = UIBuild.Rect(grid, n, Vec2.Zero, Card);
            var node = rt.Node;
            node.AddComponent<Image>(i => { i.Color = MenuUI.SlateLight; i.Sprite = UIBuild.RoundedSprite; });
            var btn = node.AddComponent<Button>();
            MenuUI.Style(btn);
            first ??= btn;
            UIBuild.Text(node, "Number", new Vec2(16, -10), new Vec2(60, 40), n, 34, TextAlignment.MiddleLeft, MenuUI.Amber, MenuUI.TopLeft);
            UIBuild.Text(node, "Name", new Vec2(76, -14), new Vec2(184, 32), stage.Name, 19, TextAlignment.MiddleLeft, MenuUI.Paper, MenuUI.TopLeft);
            var stars = new SceneNode[3];
            for (int i = 0; i < 3; i++) stars[i] = MenuUI.Star(node, "Star" + (i + 1), new Vec2(76 + i * 32, 12), 26, MenuUI.BottomLeft).Node;
            // Where the stars go: a locked card shows no stars, and the name above stays whole.
            var lockImg = UIBuild.Panel(node, "Lock", new Vec2(76, 10), new Vec2(32, 28), Color.White, MenuUI.BottomLeft, MenuUI.Lock);
            lockImg.RaycastTarget = false;
            var selection = node.AddComponent<TimeAttack.LevelSelection>(s =>
            {
                s.unlocked = stage.Number == StageList.All[0].Number;
                s.unlockImage = lockImg; s.stars = stars; s.starSprite = MenuUI.StarOn;
            });
            var scene = StageVariants.SceneName(StageVariant.Stage, stage.Number);
            btn.OnClick.AddListener(() => selection.PressSelection(scene));
            node.AddComponent<SelectableWhenOpen>(w => { w.button = btn; w.isOpen = () => selection.unlocked; });
        }
        if (custom.Count > 0)
        {
            for (int i = StageList.Count; i < customFrom; i++) UIBuild.Rect(grid, "Gap", Vec2.Zero, Card);
            var heading = UIBuild.Rect(grid, "Custom", Vec2.Zero, Card).Node;
            UIBuild.Text(heading, "Heading", new Vec2(16, 0), new Vec2(240, 40), "Custom", 30, TextAlignment.MiddleLeft, MenuUI.Amber, new Vec2(0f, 0.5f));
            foreach (var stage in custom)
            {
                var scene = SceneNames.Custom(stage.Data.Leaderboard);
                var node = UIBuild.Rect(grid, scene, Vec2.Zero, Card).Node;
                node.AddComponent<Image>(i => { i.Color = MenuUI.SlateLight; i.Sprite = UIBuild.RoundedSprite; });
                var btn = node.AddComponent<Button>();
                MenuUI.Style(btn);
                first ??= btn;
                UIBuild.Text(node, "Name", new Vec2(16, -14), new Vec2(240, 32), stage.Data.Name, 19, TextAlignment.MiddleLeft, MenuUI.Paper, MenuUI.TopLeft);
                UIBuild.Text(node, "Id", new Vec2(16, 14), new Vec2(240, 26), stage.Data.Leaderboard, 15, TextAlignment.MiddleLeft, MenuUI.Muted, MenuUI.BottomLeft);
                btn.OnClick.AddListener(() => Loading.Load(world, scene));
            }
        }
        return new StageListScreen.Cards(() => first, () => world.Scenes.Load(LevelScenes.Home));
    }
}

/// <summary>A selection card can be pointed at and reached by the keyboard only while its stage is open.</summary>
public sealed class SelectableWhenOpen : Component
{
    public Button? button;
    public Func<bool>? isOpen;

    public override void OnLateFrame()
    {
        if (button != null && isOpen != null) button.Interactable = isOpen();
    }
}
