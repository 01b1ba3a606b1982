/*
 * Paints one frame of UI with raylib calls in a single pass per canvas. Draw takes the nodes in
 * layout order, and each goes through DrawNode, which clips, to DrawNodeParts, which paints images
 * and labels first, then the widget, then the focus ring. Expanded dropdowns met on the way are
 * only noted, and their lists are painted once the canvas's nodes are done. Text passes through
 * one shared byte buffer, and textures and wrapped text are cached between frames. The
 * constructor, Draw and Dispose need raylib's window open, since they create, use and free GPU
 * textures.
 */
using System.Numerics;
using Raylib_cs;
using Rallyline.Platform;
using Rallyline.Platform.UI;
using PColor = Rallyline.Platform.Color;
using RlColor = Raylib_cs.Color;
using UIImage = Rallyline.Platform.UI.Image;
using UIRect = Rallyline.Platform.UI.Rect;

namespace Rallyline.Desktop;

/// <summary>Draws the UI canvases over the 3D view in a real font, falling back to the built-in one.</summary>
internal sealed unsafe class UIRenderer : IDisposable, ITextMeasure
{
    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    /// <summary>
    /// Glyphs are rasterised once at this pixel height and scaled to whatever size a label asks
    /// for.
    /// </summary>
    private const int FontBaseSize = 64;

    private readonly Font font;
    /// <summary>
    /// True only when the font was loaded here, so it decides both the letter spacing and whether
    /// Dispose may unload it.
    /// </summary>
    private readonly bool ownFont;
    /// <summary>
    /// Refilled for each canvas; kept as a field so a frame reuses the list's storage.
    /// </summary>
    private readonly List<RectTransform> order = new();
    /// <summary>
    /// Filled by DrawDropdown while the nodes are drawn and read by Draw afterwards, so it holds
    /// the open dropdowns of the current canvas only.
    /// </summary>
    private readonly List<Dropdown> openLists = new();
    private readonly List<Canvas> canvases = new();
    /// <summary>
    /// A null value records a name that was tried and failed, which stops the disk search and the
    /// warning from repeating every frame.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    // Text goes to the font as zero-ended UTF-8 in this one buffer, so drawing a label makes no string.
    private byte[] utf8 = new byte[256];

    public UIRenderer(string fontPath = FontPath)
    {
        if (File.Exists(fontPath))
        {
            // Covers 32 to 126 (printable ASCII) and 160 to 255 (Latin-1), then dashes, curly
            // quotes, bullet, ellipsis, euro, arrows and stars. A character outside this set has
            // no glyph in the atlas, so new UI symbols must be added here.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
                .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606 }).ToArray();
            font = Raylib.LoadFontEx(fontPath, FontBaseSize, codepoints, codepoints.Length);
            // A failed load can hand back raylib's built-in font, which is valid too; comparing
            // texture ids tells the two apart, so that the built-in one is never taken as owned.
            ownFont = Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        }
        // Text is mostly drawn at other sizes than the atlas's 64 pixels, and bilinear filtering
        // smooths that scaling.
        if (ownFont) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        else
        {
            font = Raylib.GetFontDefault();
            Log.Warning($"Font \"{fontPath}\" unavailable; using the built-in font");
        }
    }

    public bool HasOwnFont => ownFont;

    /// <summary>The built-in bitmap font needs letter spacing; the real font carries its own.</summary>
    private float Spacing(float size) => ownFont ? 0f : MathF.Max(1f, size / 10f);

    /// <summary>
    /// The ITextMeasure entry point, which TextWrap calls back while Wrapped breaks a label into
    /// lines.
    /// </summary>
    public Vec2 Measure(string text, float fontSize) => Measure(text.AsSpan(), fontSize);

    private Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        // The array is pinned only for this call, and the next call of Utf8 overwrites its
        // content, so the pointer must not be kept.
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
    }

    /// <summary>The text encoded into the shared buffer, zero-ended; the buffer grows when a text needs more.</summary>
    private byte[] Utf8(ReadOnlySpan<char> text)
    {
        // Reserves the worst case instead of counting first: 100 characters give 303 bytes, plus
        // one for the ending zero. With the first 256-byte buffer that needs 304, and doubling
        // makes it 512.
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[System.Math.Max(need, utf8.Length * 2)];
        // GetBytes returns the number of bytes written, which is the index for the zero; it hides
        // whatever a longer text left behind it.
        utf8[System.Text.Encoding.UTF8.GetBytes(text, utf8)] = 0;
        return utf8;
    }

    public void Draw(World world, float time)
    {
        foreach (var canvas in RenderLists.For(world).TopCanvases(canvases))
        {
            float s = canvas.ScaleFactor;
            order.Clear();
            openLists.Clear();
            UILayout.DrawOrder(canvas, order);
            foreach (var rt in order) DrawNode(canvas, rt, s, time);
            // Runs after the node loop so that an open list covers widgets that come later in the
            // order, and so that no scroll view's clip still applies to it.
            foreach (var dd in openLists) DrawList(canvas, dd, s);
        }
    }

    private void DrawNode(Canvas canvas, RectTransform rt, float s, float time)
    {
        // From here on r is in screen pixels, while the node's own sizes stay in canvas units; s
        // converts from units to pixels.
        var r = canvas.CanvasToScreen(rt.CanvasRect);
        if (r.Width <= 0 || r.Height <= 0) return;
        // Inside a scroll view only the part within its viewport shows.
        if (ScrollView.ClipOf(rt, out var clipRect))
        {
            // The intersection is taken in canvas units, as both rectangles are, and only the
            // result is converted to pixels.
            var clip = canvas.CanvasToScreen(clipRect.Intersect(rt.CanvasRect));
            // A node scrolled out of the viewport, or showing less than half a pixel, is skipped
            // before any drawing state changes.
            if (clip.Width < 0.5f || clip.Height < 0.5f) return;
            Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            // The finally ends the clip even if drawing throws; otherwise it would go on cutting
            // whatever is drawn next.
            try { DrawNodeParts(rt, r, s, time); }
            finally { Raylib.EndScissorMode(); }
            return;
        }
        DrawNodeParts(rt, r, s, time);
    }

    private void DrawNodeParts(RectTransform rt, UIRect r, float s, float time)
    {
        // Fetched before the loop because its state colour tints the node's images, whatever the
        // order of the components.
        var selectable = rt.Node.GetComponent<Selectable>();
        // Tells the widget code below that an image already serves as background, so it does not
        // paint its own over it.
        bool drewBackground = false;
        foreach (var c in rt.Node.Components)
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case UIImage img:
                    {
                        var color = img.Color;
                        // Tints multiply: the image's colour, then the sprite's, then the widget's
                        // state colour.
                        if (img.Sprite != null) color = RlConvert.Multiply(color, img.Sprite.Color);
                        if (selectable != null) color = RlConvert.Multiply(color, selectable.StateColor);
                        // Pixels drawn by the game come first, then a picture file, then a plain
                        // shape. A source that fails to give a texture falls through to the next,
                        // so an image always reaches one of the three.
                        if (img.Sprite?.Pixels is { } pixels && Picture(pixels) is { } pt)
                            Raylib.DrawTexturePro(pt, new Rectangle(0, 0, pt.Width, pt.Height), Rl(r), Vector2.Zero, 0f, RlConvert.ToRl(color));
                        else if (img.Sprite?.Texture is { } tex && Texture(tex) is { } t)
                            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), Rl(r), Vector2.Zero, 0f, RlConvert.ToRl(color));
                        else Shape(r, img.Sprite?.Shape ?? SpriteShape.Rectangle, color);
                        drewBackground = true;
                        break;
                    }
                case Label label:
                    // Wrapping works in canvas units, so the pixel width is divided by s: 300
                    // pixels at a scale of 1.5 wrap at 200 units. The lower limit on s avoids a
                    // division by zero. The font size goes the other way, into pixels, and also
                    // follows the node's own scaling.
                    Text(label.WordWrap ? Wrapped(label, r.Width / System.Math.Max(1e-3f, s)) : label.TextSpan, r, label.FontSize * s * ScaleOf(rt, r, s), label.Alignment, label.Color);
                    break;
            }
        }
        switch (selectable)
        {
            case Slider slider: DrawSlider(slider, r, s); break;
            case Dropdown dd: DrawDropdown(dd, r, s, drewBackground); break;
            case InputField field: DrawField(field, r, s, time, drewBackground); break;
            // A button needs a shape only when no image drew one; its caption, if it is a label on
            // another node, is drawn on that node's turn.
            case Button b when !drewBackground: Shape(r, SpriteShape.Rounded, b.StateColor); break;
        }
        // A focused input field is left out because DrawField already outlines it.
        if (selectable is { IsSelected: true, IsInteractable: true } && selectable is not InputField { IsFocused: true })
        {
            // The focus ring stands clear of the widget, so it reads apart from the pointer's lighter tint; in a
            // scroll view, which clips at its edge, it is drawn just inside.
            float width = MathF.Max(2f, 3f * s);
            // A negative gap shrinks the ring. At a scale of 1 the width is 3 and the gap 4, so a
            // widget 100 wide gets a ring rectangle of 108, but one of 94 inside a scroll view.
            float gap = ScrollView.ClipOf(rt, out _) ? -width : MathF.Max(3f, 4f * s);
            var ring = new UIRect(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
            Raylib.DrawRectangleRoundedLinesEx(Rl(ring), 0.25f, 8, width, new RlColor(255, 255, 255, 235));
        }
    }

    /// <summary>A sprite's picture from the content folder, loaded once; a missing one is logged once and drawn as its shape.</summary>
    private Texture2D? Texture(string name)
    {
        if (textures.TryGetValue(name, out var t)) return t;
        Texture2D? loaded = null;
        // The folder beside the program is searched before the working directory; a file that does
        // not load as a texture in the first still leaves the second to be tried.
        foreach (var root in new[] { Path.Combine(AppContext.BaseDirectory, "content"), Path.Combine(Directory.GetCurrentDirectory(), "content") })
        {
            var path = Path.GetFullPath(Path.Combine(root, name));
            if (!path.StartsWith(Path.GetFullPath(root), StringComparison.Ordinal) || !File.Exists(path)) continue;
            var tex = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(tex)) { Raylib.SetTextureFilter(tex, TextureFilter.Bilinear); loaded = tex; break; }
        }
        if (loaded == null) Log.Warning($"Sprite picture \"{name}\" not found; drawing its shape");
        textures[name] = loaded;
        return loaded;
    }

    /// <summary>
    /// Keyed by object identity, not content, with the version last sent to the GPU.
    /// </summary>
    private readonly Dictionary<PixelImage, (int Version, Texture2D Texture)> pictures = new(ReferenceEqualityComparer.Instance);

    /// <summary>A picture the game drew, uploaded once and again when it changes.</summary>
    private Texture2D? Picture(PixelImage p)
    {
        if (pictures.TryGetValue(p, out var up))
        {
            if (up.Version == p.Version) return up.Texture;
            // The existing texture is overwritten in place and keeps its size and filter; only the
            // pixels and the recorded version change.
            fixed (byte* data = p.Rgba) Raylib.UpdateTexture(up.Texture, data);
            pictures[p] = (p.Version, up.Texture);
            return up.Texture;
        }
        Texture2D tex;
        fixed (byte* data = p.Rgba)
        {
            var image = new Raylib_cs.Image { Data = data, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        // Unlike in Texture, a failure is not cached, so the upload is tried again at the next
        // draw.
        if (!Raylib.IsTextureValid(tex)) return null;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        pictures[p] = (p.Version, tex);
        return tex;
    }

    /// <summary>How much the node's own scaling shrank it, so text shrinks with its rectangle.</summary>
    private static float ScaleOf(RectTransform rt, UIRect drawn, float s)
    {
        var size = rt.Size;
        // A node 40 units high at a canvas scale of 1.5 would be 60 pixels; drawn at 30, it gives
        // 0.5. A node without height counts as unscaled.
        return size.Y > 0 ? drawn.Height / (size.Y * s) : 1f;
    }

    private static Rectangle Rl(UIRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static void Shape(UIRect r, SpriteShape shape, PColor color)
    {
        var c = RlConvert.ToRl(color);
        switch (shape)
        {
            case SpriteShape.Rectangle: Raylib.DrawRectangleRec(Rl(r), c); break;
            case SpriteShape.Rounded: Raylib.DrawRectangleRounded(Rl(r), 0.25f, 8, c); break;
            case SpriteShape.Circle:
                Raylib.DrawEllipse((int)r.Center.X, (int)r.Center.Y, r.Width / 2, r.Height / 2, c);
                break;
            case SpriteShape.Star:
                Star(new Vector2(r.Center.X, r.Center.Y), MathF.Min(r.Width, r.Height) / 2, c);
                break;
            case SpriteShape.Helmet:
                {
                    // Side view facing right: a dome over the ears, a dark visor across the front, a chin guard.
                    float s = MathF.Min(r.Width, r.Height);
                    // The measures below are fractions of the shorter side, so the helmet keeps
                    // its proportions in any rectangle; later pieces cover earlier ones.
                    var centre = new Vector2(r.Center.X - s * 0.04f, r.Center.Y + s * 0.02f);
                    float rad = s * 0.44f;
                    var dark = Shade(c, 0.28f);
                    Raylib.DrawCircleV(centre, rad, c);
                    Raylib.DrawRectangleRec(new Rectangle(centre.X - rad, centre.Y, rad * 1.7f, rad * 0.62f), c);
                    Raylib.DrawRectangleRounded(new Rectangle(centre.X + rad * 0.05f, centre.Y - rad * 0.3f, rad * 1.02f, rad * 0.5f), 0.5f, 6, dark);
                    Raylib.DrawRectangleRec(new Rectangle(centre.X - rad * 0.7f, centre.Y - rad * 0.6f, rad * 0.75f, rad * 0.13f), Shade(c, 1.25f));
                    Raylib.DrawRectangleRec(new Rectangle(centre.X - rad * 0.2f, centre.Y + rad * 0.48f, rad * 0.95f, rad * 0.14f), dark);
                    break;
                }
            case SpriteShape.Medal:
                {
                    // A ribbon from the top edge to a medal with a raised rim and a star.
                    float s = MathF.Min(r.Width, r.Height);
                    var top = new Vector2(r.Center.X, r.Y);
                    float rad = s * 0.3f;
                    // Placed from the bottom up: in a 100 by 100 rectangle the radius is 30 and
                    // the centre lies at 66, leaving 4 pixels below the medal.
                    var medal = new Vector2(r.Center.X, r.Y + r.Height - rad - s * 0.04f);
                    // The ribbon keeps its own blues whatever the tint, but takes the tint's alpha
                    // so that it fades with the medal.
                    var ribbon = new Raylib_cs.Color((byte)40, (byte)70, (byte)150, c.A);
                    var ribbonDark = new Raylib_cs.Color((byte)28, (byte)48, (byte)110, c.A);
                    // raylib draws a triangle only when its corners run counter-clockwise on
                    // screen; swapping two of them would make the ribbon vanish.
                    Raylib.DrawTriangle(top + new Vector2(-s * 0.32f, 0), medal + new Vector2(-rad * 0.2f, 0), top + new Vector2(-s * 0.08f, 0), ribbon);
                    Raylib.DrawTriangle(top + new Vector2(s * 0.08f, 0), medal + new Vector2(rad * 0.2f, 0), top + new Vector2(s * 0.32f, 0), ribbonDark);
                    Raylib.DrawCircleV(medal, rad, Shade(c, 0.7f));
                    Raylib.DrawCircleV(medal, rad * 0.82f, c);
                    Star(medal, rad * 0.55f, Shade(c, 1.3f));
                    break;
                }
            case SpriteShape.Padlock:
                {
                    // A shackle arching over a body with a keyhole, fitted to the rectangle's height.
                    float h = r.Height, w = MathF.Min(r.Width, h * 0.9f);
                    float bodyH = h * 0.58f, bodyTop = r.Y + h - bodyH;
                    var body = new Rectangle(r.Center.X - w / 2, bodyTop, w, bodyH);
                    // In a 100 by 100 rectangle the body is 90 wide and starts at 42, the
                    // shackle's outer radius is 32.4 and its centre lies at about 39.4, just above
                    // the body.
                    float outer = w * 0.36f, inner = outer * 0.62f, arcY = bodyTop - (h - bodyH) * 0.1f + outer * 0.05f;
                    arcY = MathF.Max(r.Y + outer, arcY);
                    var arc = new Vector2(r.Center.X, arcY);
                    // Angles grow clockwise on screen because y points down, so 180 to 360 degrees
                    // is the upper half of the ring.
                    Raylib.DrawRing(arc, inner, outer, 180f, 360f, 24, c);
                    // The two straight legs carry the half ring down and one pixel into the body,
                    // so that no gap shows at the joint.
                    Raylib.DrawRectangleRec(new Rectangle(arc.X - outer, arc.Y, outer - inner, bodyTop - arc.Y + 1), c);
                    Raylib.DrawRectangleRec(new Rectangle(arc.X + inner, arc.Y, outer - inner, bodyTop - arc.Y + 1), c);
                    Raylib.DrawRectangleRounded(body, 0.22f, 8, c);
                    var hole = Shade(c, 0.35f);
                    float kr = MathF.Max(1.5f, w * 0.09f);
                    var kc = new Vector2(r.Center.X, bodyTop + bodyH * 0.42f);
                    Raylib.DrawCircleV(kc, kr, hole);
                    Raylib.DrawRectangleRec(new Rectangle(kc.X - kr * 0.45f, kc.Y, kr * 0.9f, bodyH * 0.3f), hole);
                    break;
                }
        }
    }

    private readonly Dictionary<Label, (int version, float width, string text)> wrapped = new();

    /// <summary>A wrapped label's lines, made again only when its text or width changes.</summary>
    private string Wrapped(Label label, float width)
    {
        if (wrapped.TryGetValue(label, out var w) && w.version == label.TextVersion && w.width == width) return w.text;
        // Bounds the cache, which would otherwise hold on to labels that are gone; labels still in
        // use are wrapped again at their next draw.
        if (wrapped.Count > 256) wrapped.Clear();
        // Measured at the unscaled font size to match the width, which is in canvas units as well.
        var text = TextWrap.Wrap(label.Text, width, label.FontSize, this);
        wrapped[label] = (label.TextVersion, width, text);
        return text;
    }

    private static void Star(Vector2 centre, float outer, Raylib_cs.Color c)
    {
        float inner = outer * 0.45f;
        for (int i = 0; i < 10; i++)
        {
            // Ten steps of 36 degrees starting straight up. Even steps go from an outer tip to an
            // inner notch and odd ones back, which gives five points.
            float a0 = -MathF.PI / 2 + i * MathF.PI / 5, a1 = a0 + MathF.PI / 5;
            float r0 = i % 2 == 0 ? outer : inner, r1 = i % 2 == 0 ? inner : outer;
            var p0 = centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0;
            var p1 = centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1;
            // p1 comes before p0 because the angle grows clockwise on screen and raylib wants the
            // corners counter-clockwise.
            Raylib.DrawTriangle(centre, p1, p0, c);
        }
    }

    /// <summary>A colour darkened (below 1) or lightened (above 1), its alpha kept.</summary>
    private static Raylib_cs.Color Shade(Raylib_cs.Color c, float by) =>
        new((byte)System.Math.Clamp(c.R * by, 0f, 255f), (byte)System.Math.Clamp(c.G * by, 0f, 255f), (byte)System.Math.Clamp(c.B * by, 0f, 255f), c.A);

    private void Text(ReadOnlySpan<char> text, UIRect r, float size, TextAlignment align, PColor color)
    {
        if (text.IsEmpty || size < 1) return;
        fixed (byte* p = Utf8(text))
        {
            // Measuring and drawing share the same pinned bytes, so the text is encoded once.
            var m = Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
            var f = Label.AlignmentFactor(align);
            // The factor shares out the space left over: text 80 wide in a rectangle of 200 with a
            // factor of 0.5 starts 60 in. Text that is too wide makes the space negative and
            // sticks out.
            var pos = new Vector2(r.X + (r.Width - m.X) * f.X, r.Y + (r.Height - m.Y) * f.Y);
            // Whole-pixel positions keep the filtered glyphs from blurring.
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)), size, Spacing(size), RlConvert.ToRl(color));
        }
    }

    private static void DrawSlider(Slider slider, UIRect r, float s)
    {
        float trackH = MathF.Max(4f, r.Height * 0.3f);
        var track = new UIRect(r.X, r.Center.Y - trackH / 2, r.Width, trackH);
        Raylib.DrawRectangleRounded(Rl(track), 1f, 6, new RlColor(40, 44, 52, 230));
        var fill = track with { Width = track.Width * slider.NormalizedValue };
        if (fill.Width > 0) Raylib.DrawRectangleRounded(Rl(fill), 1f, 6, new RlColor(242, 140, 38, 255));
        // This is a radius, so the knob is slightly taller than the widget: a height of 20 gives
        // 22 across. Its centre runs the full width, so at either end half the knob lies outside
        // the rectangle.
        float knob = r.Height * 0.55f;
        var centre = new Vector2(r.X + r.Width * slider.NormalizedValue, r.Center.Y);
        Raylib.DrawCircleV(centre, knob + 1.5f * s, new RlColor(20, 20, 24, 160));
        Raylib.DrawCircleV(centre, knob, RlConvert.ToRl(slider.StateColor));
    }

    private void DrawDropdown(Dropdown dd, UIRect r, float s, bool hasBackground)
    {
        if (!hasBackground) Raylib.DrawRectangleRounded(Rl(r), 0.25f, 8, RlConvert.ToRl(dd.StateColor));
        // Leaves 10 units on the left and 30 on the right, where the arrow takes up the span from
        // 12 to 24 units off the edge.
        var textRect = new UIRect(r.X + 10 * s, r.Y, r.Width - 40 * s, r.Height);
        Text(dd.CaptionText, textRect, r.Height * 0.5f, TextAlignment.MiddleLeft, new PColor(0.1f, 0.1f, 0.12f));
        float ax = r.XMax - 18 * s, ay = r.Center.Y, w = 6 * s;
        var arrow = new RlColor(40, 40, 48, 255);
        // Points up while open and down while closed; both corner orders are counter-clockwise, as
        // raylib requires.
        if (dd.IsExpanded) Raylib.DrawTriangle(new(ax - w, ay + w / 2), new(ax + w, ay + w / 2), new(ax, ay - w / 2), arrow);
        else Raylib.DrawTriangle(new(ax - w, ay - w / 2), new(ax, ay + w / 2), new(ax + w, ay - w / 2), arrow);
        // Only noted here; Draw paints the list after the canvas's remaining nodes.
        if (dd.IsExpanded) openLists.Add(dd);
    }

    private void DrawList(Canvas canvas, Dropdown dd, float s)
    {
        var list = canvas.CanvasToScreen(dd.ListRect);
        Raylib.DrawRectangleRec(new Rectangle(list.X + 3 * s, list.Y + 3 * s, list.Width, list.Height), new RlColor(0, 0, 0, 90));
        for (int i = 0; i < dd.Options.Count; i++)
        {
            var row = canvas.CanvasToScreen(dd.OptionRect(i));
            // The highlight wins over the current value when both fall on the same row.
            var bg = i == dd.HighlightedOption ? new RlColor(242, 140, 38, 255) : i == dd.Value ? new RlColor(225, 228, 235, 255) : new RlColor(248, 248, 250, 255);
            Raylib.DrawRectangleRec(Rl(row), bg);
            Text(dd.Options[i], new UIRect(row.X + 10 * s, row.Y, row.Width - 20 * s, row.Height), row.Height * 0.5f, TextAlignment.MiddleLeft, new PColor(0.1f, 0.1f, 0.12f));
        }
        // Drawn last so that the row backgrounds do not cover the border.
        Raylib.DrawRectangleLinesEx(Rl(list), MathF.Max(1f, s), new RlColor(60, 60, 70, 255));
    }

    private void DrawField(InputField field, UIRect r, float s, float time, bool hasBackground)
    {
        if (!hasBackground) Raylib.DrawRectangleRounded(Rl(r), 0.2f, 8, RlConvert.ToRl(field.StateColor));
        if (field.IsFocused) Raylib.DrawRectangleRoundedLinesEx(Rl(r), 0.2f, 8, MathF.Max(2f, 2f * s), new RlColor(242, 140, 38, 255));
        float size = field.FontSize * s;
        float pad = 10 * s;
        var inner = new UIRect(r.X + pad, r.Y, r.Width - 2 * pad, r.Height);
        // Keeps text that is longer than the box from running out over its neighbours.
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        // An empty field that has focus takes the other branch, so the placeholder gives way to
        // the caret.
        if (field.Text.Length == 0 && !field.IsFocused)
            Text(field.Placeholder, inner, size, TextAlignment.MiddleLeft, new PColor(0.45f, 0.45f, 0.5f));
        else
        {
            // Keep the caret in view: shift the text left when it runs past the box.
            float caretX = Measure(field.Text.AsSpan(0, field.CaretPosition), size).X;
            // With the caret at 250 and room for 200 the text moves left by 50, which puts the
            // caret at the right edge; while the caret fits there is no shift. Widening the
            // rectangle by the same amount leaves its right edge in place.
            float shift = MathF.Max(0, caretX - inner.Width);
            var textRect = inner with { X = inner.X - shift, Width = inner.Width + shift };
            Text(field.Text, textRect, size, TextAlignment.MiddleLeft, field.TextColor);
            // Blinks by the parity of doubled time: 1.2 gives 2 and shows the caret, 1.6 gives 3
            // and hides it.
            if (field.IsFocused && (int)(time * 2) % 2 == 0)
            {
                float x = inner.X - shift + caretX + 1;
                Raylib.DrawRectangleRec(new Rectangle(x, r.Center.Y - size * 0.55f, MathF.Max(1.5f, 2 * s), size * 1.1f), RlConvert.ToRl(field.TextColor));
            }
        }
        Raylib.EndScissorMode();
    }

    public void Dispose()
    {
        // Names that failed to load are stored as null and have nothing to free.
        foreach (var t in textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        textures.Clear();
        foreach (var p in pictures.Values) Raylib.UnloadTexture(p.Texture);
        pictures.Clear();
        // The built-in font belongs to raylib, so only a font loaded here is unloaded.
        if (ownFont) Raylib.UnloadFont(font);
    }
}
