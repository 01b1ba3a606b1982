/*
 * Builds a scroll view around a container of UI items and moves the container frame by frame so
 * one item comes to rest on the centre. OnFirstFrame creates the view and its centre marker and
 * wires the drag events; without a container it stops early and OnFrame then does nothing. Each
 * later frame syncs the item list, measures offsets from the centre, uses them to wrap, scale and
 * show items, finds the nearest, and glides unless a drag is under way. StartDrag, EndDrag and
 * GlideTo only set the state that decides whether and where it glides.
 */
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Garage;

/// <summary>
/// Turns a container of UI items into a snapping carousel: dragged freely, it glides on release until the item
/// nearest the centre sits on it; optionally endless, scaled around the centre, with display nodes for the centred item.
/// </summary>
public sealed class scrollerTR : Component
{
#pragma warning disable CS8981 // the scroll direction keeps its authored lower-case name
    public enum options { horizontal = 0, vertical = 1 }
#pragma warning restore CS8981

    public options type = options.horizontal;
    public RectTransform? Container;
    public float Smooth = 5f;
    public List<SceneNode> item = new();
    /// <summary>
    /// Offsets are centre minus item, so an item passes this limit on the low-coordinate side and
    /// the minimum on the high side.
    /// </summary>
    public float maxRepeatScroll = 500f;
    public float minRepeatScroll = -500f;
    public bool repeatScroll;
    public bool scrollScalling;
    public float maxScroll_Scalling = 100f;
    public float minScroll_Scalling = -100f;
    public bool extras;
    public List<SceneNode> dispItem = new();
    /// <summary>Authoring-time options; not read at run time.</summary>
    public bool ReArrange;
    public float distanceToSet = 500f;
    /// <summary>
    /// Written only while scrollScalling is on: the last item inside the scaling band, or its old
    /// value when none is. Nearest is worked out separately from distances.
    /// </summary>
    public int current_Index;

    private ScrollView? scrollRect;
    private RectTransform? center;
    private float[] distance = Array.Empty<float>();
    private float[] distReposition = Array.Empty<float>();
    private bool dragging;
    private int itemDistance;
    private int minButtonNum;
    private int itemLength;
    /// <summary>
    /// Index asked for by GlideTo; -1 means no request, so the nearest item is the goal.
    /// </summary>
    private int focus = -1;

    public ScrollView? ScrollRect => scrollRect;
    /// <summary>The item the glide goes to: the nearest to the centre, or the one asked for by <see cref="GlideTo"/>.</summary>
    public int Target => focus >= 0 && focus < item.Count ? focus : minButtonNum;
    public int Nearest => minButtonNum;
    public bool Dragging => dragging;
    public IReadOnlyList<float> Offsets => distReposition;

    private int Axis => type == options.horizontal ? 0 : 1;
    private static float Along(Vec2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static Vec2 With(Vec2 v, int axis, float value) => axis == 0 ? new Vec2(value, v.Y) : new Vec2(v.X, value);

    public override void OnFirstFrame()
    {
        if (Container == null) { Log.Error($"scrollerTR on \"{Node.Name}\": Container is not set"); return; }
        var node = World.CreateNode("Scroll Rect");
        scrollRect = node.AddComponent<ScrollView>();
        var fitter = node.AddComponent<ContentSizeFitter>();
        if (type == options.vertical) fitter.VerticalFit = FitMode.PreferredSize; else fitter.HorizontalFit = FitMode.PreferredSize;
        node.SetParent(Node, false);
        var rt = node.GetOrAddComponent<RectTransform>();
        rt.AnchoredPosition = Vec2.Zero;
        node.LocalScale = new Vec3(1, 1, 0);
        rt.AnchorMin = rt.AnchorMax = new Vec2(0.5f, 0.5f);
        if (type == options.horizontal) rt.SizeDelta = new Vec2(rt.SizeDelta.X, Container.SizeDelta.Y);
        else rt.SizeDelta = new Vec2(Container.SizeDelta.X, rt.SizeDelta.Y);

        Container.Node.SetParent(node, false);
        scrollRect.Content = Container;
        var c = World.CreateNode("center", node);
        center = c.AddComponent<RectTransform>();
        center.SizeDelta = Vec2.Zero;
        c.LocalPosition = Vec3.Zero;
        // Only the chosen axis scrolls, matching the single axis OnFrame measures and moves along.
        scrollRect.Horizontal = type == options.horizontal;
        scrollRect.Vertical = type == options.vertical;
        scrollRect.MovementType = ScrollMovement.Unrestricted;
        scrollRect.OnBeginDrag.AddListener(_ => StartDrag());
        scrollRect.OnEndDrag.AddListener(_ => EndDrag());
    }

    /// <summary>
    /// Children from index item.Count onward are appended, so entries filled in beforehand must
    /// follow the child order.
    /// </summary>
    public void setItems()
    {
        if (Container == null) return;
        var n = Container.Node;
        if (n.ChildCount < item.Count) item.RemoveAt(item.Count - 1);
        for (int i = item.Count; i < n.ChildCount; i++) item.Add(n.GetChild(i));
    }

    /// <summary>
    /// Dropping the request here makes the glide after release settle on the nearest item.
    /// </summary>
    public void StartDrag() { dragging = true; focus = -1; }
    public void EndDrag() => dragging = false;

    /// <summary>Glides to item <paramref name="index"/> rather than the nearest one, until the player drags.</summary>
    public void GlideTo(int index) => focus = index;

    public override void OnFrame()
    {
        if (Container == null || center == null) return;
        setItems();
        int axis = Axis;
        // Spacing is measured from the first two items only when the count changes, before
        // wrapping can move them apart, and is taken as equal for the whole row. The offset arrays
        // are resized here too, since the loop below indexes them by item.
        if (item.Count != itemLength)
        {
            itemDistance = item.Count >= 2
                ? (int)MathF.Abs(Along(Rt(item[1]).AnchoredPosition, axis) - Along(Rt(item[0]).AnchoredPosition, axis))
                : 0;
            itemLength = item.Count;
            distance = new float[item.Count];
            distReposition = new float[item.Count];
        }
        float centre = Along(center.Position, axis);
        for (int i = 0; i < item.Count; i++)
        {
            var rt = Rt(item[i]);
            distReposition[i] = centre - Along(rt.Position, axis);
            distance[i] = MathF.Abs(distReposition[i]);
            if (repeatScroll)
            {
                // One full row length, the step a wrapped item jumps. With 5 items 200 apart it is
                // 1000: an item 510 below the centre on the axis exceeds the limit of 500 and
                // lands 490 above it.
                float row = itemLength * itemDistance;
                var p = rt.AnchoredPosition;
                if (distReposition[i] > maxRepeatScroll) rt.AnchoredPosition = With(p, axis, Along(p, axis) + row);
                if (distReposition[i] < minRepeatScroll) rt.AnchoredPosition = With(rt.AnchoredPosition, axis, Along(rt.AnchoredPosition, axis) - row);
            }
            if (scrollScalling)
            {
                if (distReposition[i] > maxScroll_Scalling || distReposition[i] < minScroll_Scalling) item[i].LocalScale = new Vec3(0.8f, 0.8f, 0);
                else { item[i].LocalScale = new Vec3(1, 1, 0); current_Index = i; }
            }
            // Display nodes pair with items by index and show only while their item is inside the
            // scaling band, whether or not scaling is on.
            if (extras && i < dispItem.Count && dispItem[i] != null)
                dispItem[i].SetActive(distReposition[i] >= minScroll_Scalling && distReposition[i] <= maxScroll_Scalling);
        }
        float m = 0f;
        if (distance.Length > 0) { m = distance[0]; for (int i = 1; i < distance.Length; i++) m = MathF.Min(m, distance[i]); }
        // The exact comparison holds because m is copied from this array. On a tie the highest
        // index wins.
        for (int j = 0; j < distance.Length; j++) if (distance[j] == m) minButtonNum = j;

        if (!dragging && item.Count > 0)
        {
            int target = Target;
            // The container position that cancels the item's own offset: an item at 400 needs the
            // container at -400.
            float goal = -Along(Rt(item[target]).AnchoredPosition, axis);
            // Share of the remaining distance covered this frame: 0.02 s at Smooth 5 gives 0.1.
            // The clamp stops a long frame from overshooting the goal.
            float t = System.Math.Clamp(World.Clock.DeltaTime * Smooth, 0f, 1f);
            var cp = Container.AnchoredPosition;
            float now = Along(cp, axis);
            Container.AnchoredPosition = With(cp, axis, now + (goal - now) * t);
            // The request ends once its item is both nearest and under half a unit from the goal;
            // the nearest-item rule then keeps the same target.
            if (focus >= 0 && minButtonNum == focus && MathF.Abs(goal - now) < 0.5f) focus = -1;
        }
    }

    private static RectTransform Rt(SceneNode n) => n.GetOrAddComponent<RectTransform>();
}
