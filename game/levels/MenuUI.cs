using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>The look of the menus and the pieces their scenes are built from.</summary>
public static class MenuUI
{
    public static readonly Color Night = new(0.06f, 0.08f, 0.11f, 1f);
    public static readonly Color Slate = new(0.11f, 0.14f, 0.19f, 0.97f);
    public static readonly Color SlateLight = new(0.17f, 0.21f, 0.28f, 1f);
    public static readonly Color Amber = new(0.98f, 0.62f, 0.16f, 1f);
    public static readonly Color AmberDeep = new(0.85f, 0.42f, 0.08f, 1f);
    public static readonly Color Ink = new(0.08f, 0.07f, 0.06f, 1f);
    public static readonly Color Paper = new(0.94f, 0.95f, 0.97f, 1f);
    public static readonly Color Muted = new(0.62f, 0.67f, 0.75f, 1f);
    public static readonly Color Locked = new(0.32f, 0.35f, 0.41f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    public static readonly Sprite StarOn = new("StarOn", new Color(1f, 0.8f, 0.2f, 1f), shape: SpriteShape.Star);
    public static readonly Sprite StarOff = new("StarOff", new Color(0.3f, 0.33f, 0.4f, 1f), shape: SpriteShape.Star);
    public static readonly Sprite Lock = new("Lock", new Color(0.55f, 0.58f, 0.64f, 1f), shape: SpriteShape.Padlock);
    public static readonly Sprite Flat = new("Flat", shape: SpriteShape.Rectangle);

    /// <summary>Award pictures for one, two and three stars: bronze, silver, gold.</summary>
    public static readonly Sprite[] Awards =
    {
        new("AwardBronze", new Color(0.80f, 0.50f, 0.25f, 1f), shape: SpriteShape.Medal),
        new("AwardSilver", new Color(0.80f, 0.83f, 0.88f, 1f), shape: SpriteShape.Medal),
        new("AwardGold", new Color(1f, 0.78f, 0.2f, 1f), shape: SpriteShape.Medal),
    };

    /// <summary>Player icons: helmets in team colours.</summary>
    public static readonly Sprite[] Icons =
    {
        new("IconRed", new Color(0.86f, 0.2f, 0.18f, 1f), shape: SpriteShape.Helmet),
        new("IconBlue", new Color(0.2f, 0.45f, 0.9f, 1f), shape: SpriteShape.Helmet),
        new("IconAmber", new Color(0.98f, 0.62f, 0.16f, 1f), shape: SpriteShape.Helmet),
        new("IconGreen", new Color(0.25f, 0.7f, 0.35f, 1f), shape: SpriteShape.Helmet),
        new("IconViolet", new Color(0.6f, 0.35f, 0.85f, 1f), shape: SpriteShape.Helmet),
        new("IconWhite", new Color(0.92f, 0.93f, 0.95f, 1f), shape: SpriteShape.Helmet),
    };

    public static readonly Vec2 Center = new(0.5f, 0.5f);
    public static readonly Vec2 Top = new(0.5f, 1f);
    public static readonly Vec2 Bottom = new(0.5f, 0f);
    public static readonly Vec2 TopLeft = new(0f, 1f);
    public static readonly Vec2 TopRight = new(1f, 1f);
    public static readonly Vec2 BottomLeft = new(0f, 0f);
    public static readonly Vec2 BottomRight = new(1f, 0f);

    /// <summary>A screen's canvas with its full-screen background.</summary>
    public static Canvas Screen(World world, string name, Color? background = null, int sortOrder = 0)
    {
        var canvas = Canvas.Create(world, name, sortOrder);
        if (background is { } bg)
        {
            var img = UIBuild.Panel(canvas.Node, "Background", Vec2.Zero, Vec2.Zero, bg, sprite: Flat);
            img.Rect.StretchToParent();
            img.RaycastTarget = false;
            // A band of colour across the top, and a darker floor: the look of every menu screen.
            var band = UIBuild.Panel(canvas.Node, "Band", new Vec2(0, 0), new Vec2(0, 6), Amber, anchor: TopLeft, sprite: Flat);
            band.Rect.AnchorMin = new Vec2(0, 1); band.Rect.AnchorMax = new Vec2(1, 1); band.Rect.Pivot = new Vec2(0.5f, 1);
            band.Rect.SizeDelta = new Vec2(0, 6); band.Rect.AnchoredPosition = Vec2.Zero;
            band.RaycastTarget = false;
        }
        return canvas;
    }

    public static Label Title(SceneNode parent, string text, Vec2 position, float size = 46f, Vec2? anchor = null, Color? color = null, float width = 900f)
    {
        var l = UIBuild.Text(parent, "Title", position, new Vec2(width, size * 1.4f), text, size, TextAlignment.MiddleCenter, color ?? Paper, anchor ?? Top);
        return l;
    }

    /// <summary>A menu button: amber, dark caption; the selected one glows white with an outline.</summary>
    public static Button Button(SceneNode parent, string name, Vec2 position, Vec2 size, string caption, Action? onClick, Vec2? anchor = null,
        float fontSize = 26f, Color? background = null)
    {
        var b = UIBuild.Button(parent, name, position, size, caption, onClick, background ?? Amber, Ink, fontSize, anchor ?? Center);
        Style(b);
        Clicks(b);
        return b;
    }

    /// <summary>
    /// A grid of <paramref name="count"/> cells in a viewport of <paramref name="view"/>: when it holds more rows than fit,
    /// it scrolls upright (wheel, drag, or by itself to the cell reached by keys or pad). Cells go under the node returned.
    /// </summary>
    public static SceneNode ScrollingGrid(SceneNode parent, string name, Vec2 position, Vec2 view, Vec2 cell, Vec2 spacing, int columns, int count)
    {
        var viewport = UIBuild.Rect(parent, name + "View", position, view, Top);
        int rows = System.Math.Max(1, (count + columns - 1) / columns);
        float height = MathF.Max(view.Y, rows * cell.Y + (rows - 1) * spacing.Y);
        var content = UIBuild.Rect(viewport.Node, name, Vec2.Zero, new Vec2(view.X, height), Top);
        content.Node.AddComponent<GridLayout>(g => { g.CellSize = cell; g.Spacing = spacing; g.Columns = columns; g.CenterHorizontally = true; });
        viewport.Node.AddComponent<ScrollView>(s => { s.Content = content; s.Horizontal = false; s.ScrollSensitivity = cell.Y * 0.5f; });
        return content.Node;
    }

    /// <summary>A quieter button for back and secondary actions.</summary>
    public static Button Secondary(SceneNode parent, string name, Vec2 position, Vec2 size, string caption, Action? onClick, Vec2? anchor = null, float fontSize = 22f)
    {
        var b = UIBuild.Button(parent, name, position, size, caption, onClick, SlateLight, Paper, fontSize, anchor ?? Center);
        Style(b);
        Clicks(b);
        return b;
    }

    /// <summary>The button plays the menus' click through a <see cref="Scene.buttonSound"/>, on the interface's volume.</summary>
    public static void Clicks(Button b)
    {
        var source = b.Node.AddComponent<AudioSource>(a => { a.Clip = SynthClips.Click; a.OutputGroup = "UiVolume"; });
        var sound = b.Node.AddComponent<Scene.buttonSound>(s => s.playSound = source);
        b.OnClick.AddListener(sound.playThisSound);
    }

    public static void Style(Selectable s)
    {
        s.NormalColor = new Color(0.82f, 0.82f, 0.82f, 1f);
        s.HoverColor = new Color(1.15f, 1.15f, 1.15f, 1f);
        s.PressedColor = new Color(0.65f, 0.65f, 0.65f, 1f);
        s.DisabledColor = new Color(0.55f, 0.55f, 0.55f, 0.7f);
    }

    public static Image Star(SceneNode parent, string name, Vec2 position, float size, Vec2? anchor = null)
    {
        var img = UIBuild.Panel(parent, name, position, new Vec2(size, size), Color.White, anchor ?? Center, StarOff);
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// A pop-up panel: a dimmed full-screen backdrop that takes the pointer, and a window of <paramref name="size"/>
    /// in the middle. Opening scales it in on unscaled time, so it also animates while the game is paused.
    /// Build the content under the returned window node.
    /// </summary>
    public static (T popUp, SceneNode window) Panel<T>(SceneNode canvas, string name, Vec2 size, bool open = false, float dim = 0.6f,
        Color? windowColor = null) where T : PopUp, new()
    {
        var root = UIBuild.Rect(canvas, name, Vec2.Zero, Vec2.Zero);
        root.StretchToParent();
        var backdrop = UIBuild.Panel(root.Node, "Backdrop", Vec2.Zero, Vec2.Zero, new Color(0, 0, 0, dim), sprite: Flat);
        backdrop.Rect.StretchToParent();
        // Opaque: text behind a panel must not show through it.
        var windowImage = UIBuild.Panel(root.Node, "Window", Vec2.Zero, size, (windowColor ?? Slate).WithAlpha(1f), Center, UIBuild.RoundedSprite);
        var window = windowImage.Node;
        var accent = UIBuild.Panel(window, "Accent", new Vec2(0, -14), new Vec2(size.X - 60, 4), Amber, Top, Flat);
        accent.RaycastTarget = false;
        var animator = root.Node.AddComponent<Animator>(a => { a.UseUnscaledTime = true; a.Controller = PanelController(root.Node, window, backdrop, dim, open); });
        var popUp = root.Node.AddComponent<T>(p => p.CurrentlyOpen = open);
        if (!open) foreach (var child in root.Node.Children.ToArray()) child.SetActive(false);
        return (popUp, window);
    }

    /// <summary>Closed, opening, open and closing: the window grows in from 85 % and the backdrop darkens with it.</summary>
    private static AnimatorController PanelController(SceneNode root, SceneNode window, Image backdrop, float dim, bool open)
    {
        void Show(bool shown) { for (int i = 0; i < root.ChildCount; i++) root.GetChild(i).SetActive(shown); }
        void Look(float p)
        {
            float e = 1f - (1f - p) * (1f - p);
            float s = 0.85f + 0.15f * e;
            window.LocalScale = new Vec3(s, s, 1f);
            var c = backdrop.Color;
            backdrop.Color = c.WithAlpha(dim * e);
        }
        var c = new AnimatorController().AddTrigger("Open").AddTrigger("Close").AddBool("Closed", !open);
        var closed = c.AddState("Closed", new AnimationClip("Closed", 0f).Callback(_ => Show(false)));
        var opened = c.AddState("Open", new AnimationClip("Open", 0f).Callback(_ => Look(1f)));
        var opening = c.AddState("Opening", new AnimationClip("Opening", 0.22f).Callback(p => { Show(true); Look(p); }));
        var closing = c.AddState("Closing", new AnimationClip("Closing", 0.16f).Callback(p => { Look(1f - p); if (p >= 1f) Show(false); }));
        c.DefaultState = open ? opened : closed;
        c.AddTransition(null, opening, AnimatorCondition.When("Open"));
        c.AddTransition(null, closing, AnimatorCondition.When("Close"));
        c.AddTransition(new AnimatorTransition { From = opening, To = opened, ExitTime = 1f });
        c.AddTransition(new AnimatorTransition { From = closing, To = closed, ExitTime = 1f });
        return c;
    }
}
