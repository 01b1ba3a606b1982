/*
 * Builds the career grid on the frame that StageListScreen provides. Build passes Cards as a
 * callback, which makes sure the preferences and the live career record exist, makes one card as a
 * template and hands it to a LevelUIManager together with the grid. The buttonMade callback then
 * names each button's stage and notes which button should be selected first. Cards returns
 * delegates for that selection and for going back. GridSelection applies a selection delegate of
 * this kind once, on its first frame.
 */
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>"LevelSelection": the career grid, one button per level of the progress record.</summary>
public static class CareerScene
{
    public static readonly Vec2 Cell = new(138, 106);

    public static void Build(World world) => StageListScreen.Build(world, new StageListScreen.Config("LevelSelection", "Career", "", Cards));

    private static StageListScreen.Cards Cards(StageListScreen.Parts parts)
    {
        var (world, root, summary) = parts;
        PlayerPrefsData.Ensure(world);
        // The count matters only when no manager is live, since a live one keeps its record. At
        // least one level is asked for, so an empty stage list still gives a record with an open
        // first level.
        var manager = LevelSystemManager.Ensure(world, System.Math.Max(1, StageList.Count));

        // The template sits under a hidden holder; its clones go into the grid.
        var templates = world.CreateNode("Templates", root);
        templates.SetActive(false);
        var template = Template(templates);

        // Sized for 8 columns and 4 rows with their gaps: 8 × 138 + 7 × 14 = 1202 wide, 4 × 106 +
        // 3 × 12 = 460 high. The column count and spacing on the next line repeat these numbers
        // and must change with them.
        var grid = UIBuild.Rect(root, "Grid", new Vec2(0, -140), new Vec2(8 * Cell.X + 7 * 14, 4 * Cell.Y + 3 * 12), MenuUI.Top);
        grid.Node.AddComponent<GridLayout>(g => { g.CellSize = Cell; g.Spacing = new Vec2(14, 12); g.Columns = 8; g.CenterHorizontally = true; });

        LevelUIManager ui = null!;
        Button? first = null, active = null;
        ui = root.AddComponent<LevelUIManager>(m =>
        {
            m.levelBtnPrefab = template;
            m.levelBtnGridHolder = grid.Node;
            m.buttonMade = b =>
            {
                // The level number is whatever follows the prefix in the node's name, so the name
                // must be at least as long as the prefix.
                var n = b.Node.Name[SceneNames.LevelPrefix.Length..];
                if (int.TryParse(n, out int number) && StageList.Find(number) is { } stage && b.Node.Find("Unlocked/StageName")?.GetComponent<Label>() is { } label)
                    label.Text = stage.Name;
                // Locked buttons are passed over, so neither first nor active can be a locked
                // level.
                if (b.btn is { Interactable: true } btn)
                {
                    first ??= btn;
                    // Reads the marker that LevelButton.SetLevelButton switches, so the button
                    // must have been set before this callback runs.
                    if (b.activeLevelIndicator is { ActiveSelf: true }) active = btn;
                    // A level whose scene the game does not carry cannot be entered.
                    if (!world.Scenes.Contains(b.Node.Name)) btn.Interactable = false;
                }
            };
        });
        // Three stars a level, in step with LevelData.MaxStars: 29 levels give "of 87".
        var items = manager.LevelData.levelItemArray;
        // Career stars are its own: time attack and arcade keep theirs apart.
        summary.Text = $"Career stars  ·  {items.Count(i => i.unlocked)} of {items.Length} stages open  ·  {manager.LevelData.TotalStars()} of {items.Length * 3} ★";
        // Both variables are read when the delegate is called, not here; the result is null if no
        // button was open.
        return new StageListScreen.Cards(() => active ?? first, () => ui.BackToHome());
    }

    /// <summary>A level button: a card with the number, the stage's name and three stars; a padlock while locked.</summary>
    private static LevelButton Template(SceneNode parent)
    {
        var rt = UIBuild.Rect(parent, "LevelButton", Vec2.Zero, Cell);
        var node = rt.Node;
        node.AddComponent<Image>(i => { i.Color = MenuUI.SlateLight; i.Sprite = UIBuild.RoundedSprite; });
        var btn = node.AddComponent<Button>();
        MenuUI.Style(btn);
        btn.DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.85f);

        var marker = UIBuild.Panel(node, "Active", new Vec2(0, 0), new Vec2(Cell.X, 8), MenuUI.Amber, MenuUI.Top, MenuUI.Flat);
        marker.RaycastTarget = false;
        marker.Node.SetActive(false);

        var open = UIBuild.Rect(node, "Unlocked", Vec2.Zero, Vec2.Zero).Node;
        open.GetComponent<RectTransform>()!.StretchToParent();
        var number = UIBuild.Text(open, "Number", new Vec2(0, -6), new Vec2(Cell.X, 42), "", 36, TextAlignment.MiddleCenter, MenuUI.Paper, MenuUI.Top);
        // CareerScene.Cards finds this label by the path "Unlocked/StageName"; renaming either
        // node leaves the stage names blank.
        UIBuild.Text(open, "StageName", new Vec2(0, -48), new Vec2(Cell.X - 10, 20), "", 13, TextAlignment.MiddleCenter, MenuUI.Muted, MenuUI.Top);
        var stars = new Image[3];
        // Offsets -32, 0 and 32 centre the three stars on the card.
        for (int i = 0; i < 3; i++) stars[i] = MenuUI.Star(open, "Star" + (i + 1), new Vec2((i - 1) * 32, 8), 28, MenuUI.Bottom);

        var locked = UIBuild.Rect(node, "Locked", Vec2.Zero, Vec2.Zero).Node;
        locked.GetComponent<RectTransform>()!.StretchToParent();
        // Clear of the word under it.
        var body = UIBuild.Panel(locked, "Padlock", new Vec2(0, 4), new Vec2(48, 58), Color.White, MenuUI.Center, MenuUI.Lock);
        body.RaycastTarget = false;
        UIBuild.Text(locked, "Text", new Vec2(0, 8), new Vec2(Cell.X, 22), "LOCKED", 13, TextAlignment.MiddleCenter, MenuUI.Muted, MenuUI.Bottom);

        return node.AddComponent<LevelButton>(b =>
        {
            b.lockObj = locked; b.unlockObj = open; b.starsArray = stars; b.levelIndexText = number;
            // These two sprites are the missed and the earned star that SetStar draws; the padlock
            // is part of the lockObj node.
            b.lockSprite = MenuUI.StarOff; b.unlockSprite = MenuUI.StarOn; b.btn = btn; b.activeLevelIndicator = marker.Node;
        });
    }
}

/// <summary>Selects the level opened last (or the first open one) once the grid stands, so Enter plays on.</summary>
public sealed class GridSelection : Component
{
    public Func<Selectable?>? pick;
    private bool done;

    public override void OnFrame()
    {
        if (done) return;
        // Set before the work, so a pick that gives null is not tried again.
        done = true;
        var events = EventSystem.For(World);
        // A live selection is kept; one whose widget has been destroyed counts as none.
        if (pick?.Invoke() is { } s && (events.Selected == null || events.Selected.IsDestroyed)) events.Select(s);
    }
}
