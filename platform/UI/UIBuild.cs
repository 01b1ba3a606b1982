namespace Rallyline.Platform.UI;

/// <summary>
/// Short-hands for scene builders: each makes a node under the parent with its rectangle placed by
/// <see cref="RectTransform.Place"/>: anchor and pivot at the same point of the parent (the top-left corner
/// unless given) and the position as the anchored offset from it, y upward, so rows below the top edge
/// have negative y.
/// </summary>
public static class UIBuild
{
    public static RectTransform Rect(SceneNode parent, string name, Vec2 position, Vec2 size, Vec2? anchor = null)
    {
        var node = parent.World.CreateNode(name, parent);
        var rt = node.AddComponent<RectTransform>();
        rt.Place(anchor ?? TopLeft, position, size);
        return rt;
    }

    public static Image Panel(SceneNode parent, string name, Vec2 position, Vec2 size, Color color, Vec2? anchor = null, Sprite? sprite = null)
    {
        var rt = Rect(parent, name, position, size, anchor);
        return rt.Node.AddComponent<Image>(i => { i.Color = color; i.Sprite = sprite; });
    }

    public static Label Text(SceneNode parent, string name, Vec2 position, Vec2 size, string text, float fontSize = 24f,
        TextAlignment alignment = TextAlignment.MiddleLeft, Color? color = null, Vec2? anchor = null)
    {
        var rt = Rect(parent, name, position, size, anchor);
        return rt.Node.AddComponent<Label>(l => { l.Text = text; l.FontSize = fontSize; l.Alignment = alignment; l.Color = color ?? Color.White; });
    }

    /// <summary>A button with a coloured background and a centred caption in a child node "Text".</summary>
    public static Button Button(SceneNode parent, string name, Vec2 position, Vec2 size, string caption, Action? onClick = null,
        Color? background = null, Color? textColor = null, float fontSize = 24f, Vec2? anchor = null)
    {
        var rt = Rect(parent, name, position, size, anchor);
        rt.Node.AddComponent<Image>(i => { i.Color = background ?? new Color(0.95f, 0.55f, 0.15f); i.Sprite = RoundedSprite; });
        var button = rt.Node.AddComponent<Button>();
        var label = Text(rt.Node, "Text", Vec2.Zero, Vec2.Zero, caption, fontSize, TextAlignment.MiddleCenter, textColor ?? new Color(0.1f, 0.08f, 0.05f));
        label.Rect.StretchToParent();
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    public static Slider Slider(SceneNode parent, string name, Vec2 position, Vec2 size, float min = 0f, float max = 1f, float value = 0f, Vec2? anchor = null)
    {
        var rt = Rect(parent, name, position, size, anchor);
        var s = rt.Node.AddComponent<Slider>();
        s.MinValue = min; s.MaxValue = max; s.SetValueWithoutNotify(value);
        return s;
    }

    public static Dropdown Dropdown(SceneNode parent, string name, Vec2 position, Vec2 size, IEnumerable<string> options, int value = 0, Vec2? anchor = null)
    {
        var rt = Rect(parent, name, position, size, anchor);
        var d = rt.Node.AddComponent<Dropdown>();
        d.AddOptions(options);
        d.SetValueWithoutNotify(value);
        return d;
    }

    public static InputField InputField(SceneNode parent, string name, Vec2 position, Vec2 size, string placeholder = "", int characterLimit = 0, float fontSize = 22f, Vec2? anchor = null)
    {
        var rt = Rect(parent, name, position, size, anchor);
        return rt.Node.AddComponent<InputField>(f => { f.Placeholder = placeholder; f.CharacterLimit = characterLimit; f.FontSize = fontSize; });
    }

    public static readonly Vec2 TopLeft = new(0, 1);
    public static readonly Vec2 BottomCenter = new(0.5f, 0);

    public static readonly Sprite RoundedSprite = new("Rounded", shape: SpriteShape.Rounded);
}
