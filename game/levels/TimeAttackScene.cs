using System.Globalization;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>"Levels": time attack. One card per stage; a stage opens once the one before has a star.</summary>
public static class TimeAttackScene
{
    public static readonly Vec2 Card = new(270, 104);

    public static void Build(World world)
    {
        var canvas = MenuUI.Screen(world, "Levels", MenuUI.Night);
        var root = canvas.Node;
        MenuUI.Title(root, "Time attack", new Vec2(0, -40));
        UIBuild.Text(root, "Summary", new Vec2(0, -104), new Vec2(900, 30), "Beat the target times for stars; a star opens the next stage", 20, TextAlignment.MiddleCenter, MenuUI.Muted, MenuUI.Top);
        var grid = MenuUI.ScrollingGrid(root, "Grid", new Vec2(0, -150), new Vec2(4 * Card.X + 3 * 16, 470), Card, new Vec2(16, 14), 4, StageList.Count);
        var loading = LoadingPanel.Add(world);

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
            var lockImg = UIBuild.Panel(node, "Lock", new Vec2(-16, 0), new Vec2(38, 34), Color.White, new Vec2(1, 0.5f), MenuUI.Lock);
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
        var back = MenuUI.Secondary(root, "Back", new Vec2(40, -30), new Vec2(180, 50), "←  Home", () => world.Scenes.Load(LevelScenes.Home), MenuUI.TopLeft);
        root.AddComponent<MenuBack>(b => b.back = () => world.Scenes.Load(LevelScenes.Home));
        root.AddComponent<FirstSelection>(f => f.first = first ?? back);
        loading.Node.SetAsLastSibling();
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
