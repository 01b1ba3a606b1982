using Rallyline.Game.Levels;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Game.Tests;

/// <summary>
/// Looks at a laid-out screen as a player would: every visible button and text must lie inside the window, and no
/// two may lie over each other (a text in its own button, or anything under a panel that covers the screen, is fine).
/// Texts count by the extent of their words, not their box.
/// </summary>
internal static class LayoutCheck
{
    private readonly record struct Item(RectTransform Rt, Rect Box, string What, int Index);

    public static List<string> Problems(World world)
    {
        var canvases = UILayout.Canvases(world);
        foreach (var c in canvases) UILayout.Apply(c.Node);
        var screen = UIScreen.For(world);
        var window = new Rect(0, 0, screen.Width, screen.Height);
        var measure = EstimatedTextMeasure.For(world);
        var items = new List<Item>();
        var covers = new List<(RectTransform rt, Rect box, int index)>();
        var order = new List<RectTransform>();
        int drawn = 0;
        foreach (var canvas in canvases)
        {
            order.Clear();
            UILayout.DrawOrder(canvas, order);
            foreach (var rt in order)
            {
                if (!rt.Node.ActiveInHierarchy) continue;
                drawn++;
                var box = rt.ScreenRect;
                if (rt.Node.GetComponent<Image>() is { Enabled: true } img && img.Color.a >= 0.95f && (img.Sprite?.Color.a ?? 1f) >= 0.95f)
                    covers.Add((rt, box, drawn));
                if (ScrollView.ClipOf(rt, out var clip))
                {
                    var clipScreen = canvas.CanvasToScreen(clip);
                    box = box.Intersect(clipScreen);
                    if (box.Width <= 0.5f || box.Height <= 0.5f) continue;
                }
                if (rt.Node.GetComponent<Selectable>() is { Enabled: true } s)
                {
                    items.Add(new Item(rt, box, s.GetType().Name + " \"" + rt.Node.Name + "\"", drawn));
                    continue;
                }
                // Small pictures (a padlock, a star) count as well: a name under a padlock is as hidden as under a button.
                if (rt.Node.ChildCount == 0 && rt.Node.GetComponent<Image>() is { Enabled: true } pic && pic.Color.a > 0.05f
                    && rt.CanvasRect.Width <= 64f && rt.CanvasRect.Height <= 64f && rt.CanvasRect.Width > 4f && rt.CanvasRect.Height > 4f)
                {
                    items.Add(new Item(rt, box, "picture \"" + rt.Node.Name + "\"", drawn));
                    continue;
                }
                if (rt.Node.GetComponent<Label>() is { Enabled: true } l && l.Color.a > 0.05f && l.TextSpan.Trim().Length > 0)
                {
                    var text = l.WordWrap ? TextWrap.Wrap(l.Text, rt.CanvasRect.Width, l.FontSize, measure) : l.Text;
                    float scale = box.Width / System.Math.Max(1e-3f, rt.CanvasRect.Width);
                    var size = measure.Measure(text, l.FontSize) * scale;
                    var f = Label.AlignmentFactor(l.Alignment);
                    var extent = new Rect(box.X + (box.Width - size.X) * f.X, box.Y + (box.Height - size.Y) * f.Y, size.X, size.Y);
                    items.Add(new Item(rt, extent, "text \"" + Short(text) + "\"", drawn));
                }
            }
        }
        // An open panel or modal covers what lies behind it: only what is on it counts.
        var cover = Cover(world);
        if (cover != null) items.RemoveAll(i => !i.Rt.Node.IsChildOf(cover) && i.Rt.Node != cover);

        // Hidden under an opaque picture drawn after it (a padlock card over a locked card's own face): not seen.
        items.RemoveAll(i => covers.Exists(c => c.index > i.Index && !i.Rt.Node.IsChildOf(c.rt.Node)
            && c.box.X <= i.Box.X + 0.5f && c.box.Y <= i.Box.Y + 0.5f && c.box.XMax >= i.Box.XMax - 0.5f && c.box.YMax >= i.Box.YMax - 0.5f));
        var problems = new List<string>();
        foreach (var i in items)
            if (i.Box.X < window.X - 0.5f || i.Box.Y < window.Y - 0.5f || i.Box.XMax > window.XMax + 0.5f || i.Box.YMax > window.YMax + 0.5f)
                problems.Add($"{i.What} lies outside the window: {Show(i.Box)}");
        for (int a = 0; a < items.Count; a++)
            for (int b = a + 1; b < items.Count; b++)
            {
                var x = items[a]; var y = items[b];
                if (x.Rt.Node.IsChildOf(y.Rt.Node) || y.Rt.Node.IsChildOf(x.Rt.Node)) continue;
                // Pictures side by side under one parent make one picture (a padlock's shackle and body).
                if (x.What.StartsWith("picture", StringComparison.Ordinal) && y.What.StartsWith("picture", StringComparison.Ordinal) && x.Rt.Node.Parent == y.Rt.Node.Parent) continue;
                var o = x.Box.Intersect(y.Box);
                // The text extents are estimates: a touch of a pixel or two is not an overlap.
                if (o.Width > 2f && o.Height > 2f) problems.Add($"{x.What} and {y.What} overlap by {o.Width:F0} × {o.Height:F0}");
            }
        return problems;
    }

    private static SceneNode? Cover(World world)
    {
        if (Modal.Top(world) is { } m) return m.Node;
        PopUp? top = null;
        foreach (var p in world.FindAll<PopUp>())
            if (p.CurrentlyOpen && (top == null || p.Node.IsChildOf(top.Node) || DrawnAfter(p.Node, top.Node))) top = p;
        return top?.Node;
    }

    private static bool DrawnAfter(SceneNode a, SceneNode b)
    {
        var pa = Path(a); var pb = Path(b);
        for (int i = 0; i < System.Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i] > pb[i];
        return pa.Count > pb.Count;
    }

    private static List<int> Path(SceneNode n)
    {
        var list = new List<int>();
        for (var x = n; x.Parent != null; x = x.Parent) list.Insert(0, x.SiblingIndex);
        return list;
    }

    private static string Short(string s) => s.Length > 24 ? s[..24].Replace('\n', ' ') + "…" : s.Replace('\n', ' ');
    private static string Show(Rect r) => $"({r.X:F0}, {r.Y:F0}, {r.Width:F0} × {r.Height:F0})";
}
