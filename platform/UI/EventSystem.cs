namespace Rallyline.Platform.UI;

/// <summary>
/// Routes the frame's pointer and keyboard/pad input to the widgets by hit-testing the laid-out rectangles.
/// The topmost raycast target under the pointer takes the hit (it blocks what lies below); the hit reaches
/// the nearest interactable widget at or above it. The next/previous actions (Tab, Shift+Tab), arrows, the d-pad
/// and the left stick move the selection between widgets; the confirm action (Enter, pad A) presses the selected
/// one. A press the UI acts on is taken from the input, so it reaches no one else.
/// </summary>
public sealed class EventSystem
{
    private readonly World world;
    private readonly List<RectTransform> order = new();
    private readonly List<Canvas> canvases = new();
    private Selectable? hovered;
    private Selectable? pressed;
    private ScrollView? dragCandidate;
    private ScrollView? dragging;
    private Vec2 pressPoint;
    private Vec2 lastCanvasPoint;
    private bool pressMoved;
    private int stickLatch; // last stick direction sent, so holding it moves once

    public EventSystem(World world) { this.world = world; }

    /// <summary>The world's event system.</summary>
    public static EventSystem For(World world) => world.Services.Get<EventSystem>() ?? Add(world);

    // Apart from the lookup, so a frame's lookup makes no closure.
    private static EventSystem Add(World world)
    {
        var events = new EventSystem(world);
        world.Services.Set(events);
        return events;
    }

    /// <summary>Pointer travel (canvas units) after which a press inside a scroll view becomes a drag.</summary>
    public float DragThreshold { get; set; } = 6f;

    /// <summary>
    /// With nothing selected, an arrow, d-pad or stick move selects the first widget. Scenes where the arrows
    /// drive the car turn this off, so steering never lands the selection on a HUD button (Tab still selects).
    /// </summary>
    public bool MoveSelectsFirst { get; set; } = true;

    public Selectable? Selected { get; private set; }

    /// <summary>
    /// The selection came from a pointer press. Confirm then does not press it again: a button clicked with the
    /// mouse stays highlighted, but Enter or pad A act on it only once the selection was moved to it by keys or pad.
    /// </summary>
    public bool SelectedByPointer { get; private set; }

    /// <summary>A text field is being edited: the keys belong to it, not to the game's bindings.</summary>
    public bool KeyboardCaptured => Selected is InputField { IsFocused: true, IsDestroyed: false };
    public Selectable? Hovered => hovered;
    /// <summary>The widget under the pointer took the pointer this frame (game code can ignore the click).</summary>
    public bool PointerOverUI { get; private set; }

    /// <summary>Lays out every canvas and routes this frame's input. The host calls it once per frame, before the world's frame.</summary>
    public void Process()
    {
        UILayout.Canvases(world, canvases);
        for (int i = 0; i < canvases.Count; i++) UILayout.Apply(canvases[i].Node);
        DropDead();
        modal = Modal.Top(world);
        if (modal != null && Selected != null && !IsUnder(Selected.Node, modal.Node)) Select(null);
        RoutePointer(canvases);
        RouteKeys(canvases);
        if (modal != null)
        {
            var input = world.Input;
            if (input.ActionDown(GameAction.Pause)) { input.Consume(GameAction.Pause); modal.OnBack.Invoke(); }
            // Nothing under a modal panel takes input.
            input.BlockActions();
        }
    }

    private Modal? modal;

    /// <summary>The modal panel on top this frame, if any: only its widgets take pointer and keys.</summary>
    public Modal? ActiveModal => modal;

    private static bool IsUnder(SceneNode node, SceneNode root)
    {
        for (var n = node; n != null; n = n.Parent) if (n == root) return true;
        return false;
    }

    /// <summary>
    /// Selects a widget (null clears the selection), scrolling it into sight in a scroll view. The previous one is
    /// told it lost the selection. A widget under a modal panel that is not on top is kept for when that panel
    /// closes. A text field that starts editing on selection does so.
    /// </summary>
    public void Select(Selectable? s)
    {
        if (s != null && Modal.Top(world) is { } top && !IsUnder(s.Node, top.Node))
        {
            below[top] = s;
            return;
        }
        SelectCore(s);
        if (s is InputField { FocusOnSelect: true } field) field.Focus();
        // A widget reached by keys (or chosen by code) in a scroll view is scrolled into sight.
        for (var n = s?.Node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } sv) { sv.ScrollIntoView(s!.Rect); break; }
    }

    private readonly Dictionary<Modal, Selectable?> below = new();

    /// <summary>A modal panel opened: it takes the keyboard focus, and keeps what had it to give it back.</summary>
    internal void ModalOpened(Modal m)
    {
        var before = Selected != null && !IsUnder(Selected.Node, m.Node) ? Selected : null;
        // A panel opening over one that is still up leaves that one's own saved widget alone.
        below.TryAdd(m, before);
        var first = m.FirstSelected is { IsInteractable: true } f ? f : FirstUnder(m.Node);
        SelectCore(null);
        if (first != null) Select(first);
    }

    /// <summary>A modal panel closed: the widget that had the focus before it gets it back (or the panel's fallback).</summary>
    internal void ModalClosed(Modal m)
    {
        below.Remove(m, out var back);
        if (Selected is { IsDestroyed: false, IsInteractable: true } s && !IsUnder(s.Node, m.Node)) return;
        var top = Modal.Top(world);
        bool Usable(Selectable? x) => x is { IsDestroyed: false, IsInteractable: true } && (top == null || IsUnder(x.Node, top.Node));
        var to = Usable(back) ? back : Usable(m.ReturnFallback) ? m.ReturnFallback : null;
        SelectCore(null);
        if (to != null) Select(to);
    }

    private static Selectable? FirstUnder(SceneNode root)
    {
        if (!root.ActiveInHierarchy) return null;
        foreach (var c in root.Components)
            if (c is Selectable { IsInteractable: true, Navigable: true } s) return s;
        for (int i = 0; i < root.ChildCount; i++)
            if (FirstUnder(root.GetChild(i)) is { } s) return s;
        return null;
    }

    private void SelectCore(Selectable? s)
    {
        SelectedByPointer = false;
        if (s == Selected) return;
        var old = Selected;
        Selected = s;
        if (old != null) { old.IsSelected = false; old.OnDeselected(); }
        if (s != null) s.IsSelected = true;
    }

    private void DropDead()
    {
        if (Selected is { IsDestroyed: true }) { Selected.IsSelected = false; Selected = null; }
        if (Selected != null && !Selected.IsInteractable) Select(null);
        if (hovered != null && !hovered.IsInteractable) { hovered.IsHovered = false; hovered = null; }
        if (pressed != null && !pressed.IsInteractable) { pressed.IsPressed = false; pressed = null; }
        if (dragging != null && !dragging.IsActiveAndEnabled) dragging = null;
        if (dragCandidate != null && !dragCandidate.IsActiveAndEnabled) dragCandidate = null;
    }

    // ---- pointer -------------------------------------------------------------

    private readonly struct Hit
    {
        public Hit(Canvas canvas, RectTransform? target, Dropdown? list, int option)
        { Canvas = canvas; Target = target; List = list; Option = option; }
        public Canvas Canvas { get; }
        public RectTransform? Target { get; }
        public Dropdown? List { get; }
        public int Option { get; }
    }

    private Hit? HitTest(List<Canvas> canvases, Vec2 screen)
    {
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            var p = canvas.ScreenToCanvas(screen);
            order.Clear();
            UILayout.DrawOrder(canvas, order);
            // Open lists lie over everything else on their canvas.
            for (int i = order.Count - 1; i >= 0; i--)
                if (order[i].Node.GetComponent<Dropdown>() is { IsExpanded: true } dd && dd.OptionAt(p) is var opt and >= 0)
                    return new Hit(canvas, order[i], dd, opt);
            for (int i = order.Count - 1; i >= 0; i--)
            {
                var rt = order[i];
                if (!IsTarget(rt)) continue;
                if (!rt.CanvasRect.Contains(p)) continue;
                // Scrolled out of its view: not there for the pointer.
                if (ScrollView.ClipOf(rt, out var clip) && !clip.Contains(p)) continue;
                return new Hit(canvas, rt, null, -1);
            }
        }
        return null;
    }

    private static bool IsTarget(RectTransform rt)
    {
        var list = rt.Node.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!(c is { IsDestroyed: false } && c.Enabled)) continue;
            if (c is Graphic g && g.RaycastTarget) return true;
            if (c is Selectable or ScrollView) return true;
        }
        return false;
    }

    private static Selectable? HandlerOf(RectTransform? rt)
    {
        for (var n = rt?.Node; n != null; n = n.Parent)
        {
            if (n.GetComponent<Selectable>() is { } s && s.Enabled) return s.IsInteractable ? s : null;
        }
        return null;
    }

    private static ScrollView? ScrollOf(RectTransform? rt)
    {
        for (var n = rt?.Node; n != null; n = n.Parent)
            if (n.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } sv) return sv;
        return null;
    }

    private void RoutePointer(List<Canvas> canvases)
    {
        var input = world.Input;
        var screen = input.PointerPosition;
        var hit = ModalHit(HitTest(canvases, screen));
        PointerOverUI = hit != null || modal != null;
        var (point, handler) = Target(canvases, hit, screen);

        // Hover follows the pointer; while pressed only the pressed widget may look hovered.
        var hover = pressed != null && handler != pressed ? null : handler;
        if (hover != hovered)
        {
            if (hovered != null) hovered.IsHovered = false;
            hovered = hover;
            if (hovered != null) hovered.IsHovered = true;
        }
        if (hit is { List: { } list } lh) list.HighlightedOption = lh.Option;

        // Presses and releases in the order they came: a tap between two frames is a press and a release here.
        bool pressedThisFrame = false;
        var events = input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Button != 0) continue;
            var eh = hit;
            var ep = point;
            var eHandler = handler;
            if (e.Position != screen)
            {
                eh = ModalHit(HitTest(canvases, e.Position));
                (ep, eHandler) = Target(canvases, eh, e.Position);
            }
            if (e.Pressed) { Press(eh, ep, eHandler); pressedThisFrame = true; }
            else Release(ep, eHandler);
        }
        if (!pressedThisFrame && input.PointerHeld[0]) Drag(point);

        if (input.ScrollDelta != 0 && ScrollOf(hit?.Target) is { } sv) sv.Scroll(input.ScrollDelta);
    }

    /// <summary>Under a modal panel everything outside it is covered: the hit lands on nothing that acts.</summary>
    private Hit? ModalHit(Hit? hit)
    {
        if (modal != null && (hit is not { } mh || mh.Target == null || !IsUnder(mh.Target.Node, modal.Node)))
            return hit is { } blocked ? new Hit(blocked.Canvas, null, null, -1) : null;
        return hit;
    }

    private (Vec2 point, Selectable? handler) Target(List<Canvas> canvases, Hit? hit, Vec2 screen)
    {
        var canvas = hit?.Canvas ?? (canvases.Count > 0 ? canvases[^1] : null);
        var point = canvas?.ScreenToCanvas(screen) ?? screen;
        var handler = hit is { List: null } h ? HandlerOf(h.Target) : hit?.List;
        return (point, handler);
    }

    private void Press(Hit? hit, Vec2 point, Selectable? handler)
    {
        CloseListsExcept(hit?.List ?? handler as Dropdown);
        if (hit is { List: { } dd } optionHit)
        {
            dd.Choose(optionHit.Option);
            pressed = null;
            return;
        }
        if (Selected is InputField f && f != handler) f.EndEdit();
        pressed = handler;
        pressPoint = point;
        lastCanvasPoint = point;
        pressMoved = false;
        dragCandidate = ScrollOf(hit?.Target);
        if (handler != null)
        {
            handler.IsPressed = true;
            SelectCore(handler);
            SelectedByPointer = true;
            handler.OnPointerDown(point);
        }
        else Select(null);
    }

    private void Drag(Vec2 point)
    {
        var delta = point - lastCanvasPoint;
        lastCanvasPoint = point;
        if (!pressMoved && Vec2.Distance(point, pressPoint) >= DragThreshold) pressMoved = true;
        if (dragging == null && pressMoved && dragCandidate != null && pressed is not Slider)
        {
            dragging = dragCandidate;
            // A drag takes the press away from the widget it started on.
            if (pressed != null) { pressed.IsPressed = false; pressed = null; }
            dragging.BeginDrag(point);
            delta = point - pressPoint;
        }
        if (dragging != null) dragging.Drag(point, delta);
        else if (pressed != null && delta != Vec2.Zero) pressed.OnPointerDrag(point);
    }

    private void Release(Vec2 point, Selectable? handler)
    {
        if (dragging != null) { dragging.EndDrag(point); dragging = null; }
        if (pressed != null)
        {
            var p = pressed;
            p.IsPressed = false;
            pressed = null;
            p.OnPointerUp(point);
            if (handler == p) p.OnPointerClick();
        }
        dragCandidate = null;
    }

    private void CloseListsExcept(Selectable? keep)
    {
        foreach (var dd in world.FindAll<Dropdown>())
            if (dd != keep && dd.IsExpanded) dd.Hide();
    }

    // ---- keyboard and pad ----------------------------------------------------

    private void RouteKeys(List<Canvas> canvases)
    {
        var input = world.Input;
        if (Selected is InputField { IsFocused: true } field)
        {
            if (input.TypedText.Length > 0) field.Type(input.TypedText);
            if (input.GetKeyDown(Key.Backspace)) field.Backspace();
            if (input.GetKeyDown(Key.Delete)) field.DeleteForward();
            if (input.GetKeyDown(Key.Left)) field.CaretPosition--;
            if (input.GetKeyDown(Key.Right)) field.CaretPosition++;
            if (input.GetKeyDown(Key.Home)) field.CaretPosition = 0;
            if (input.GetKeyDown(Key.End)) field.CaretPosition = field.Text.Length;
            if (input.GetKeyDown(Key.Enter)) { field.SubmitText(); input.Consume(GameAction.Confirm); }
            else if (input.GetKeyDown(Key.Escape)) { field.EndEdit(); input.Consume(GameAction.Pause); }
            return;
        }

        if (input.ActionDown(GameAction.Pause) && Selected is Dropdown { IsExpanded: true } open)
        {
            // Back closes the open list first; it does not also pause or leave the menu.
            open.Hide();
            input.Consume(GameAction.Pause);
            return;
        }

        bool next = input.ActionDown(GameAction.Next), previous = input.ActionDown(GameAction.Previous);
        if (next || previous)
        {
            bool back = previous || input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            Select(NextInOrder(canvases, back));
            input.Consume(GameAction.Next);
            input.Consume(GameAction.Previous);
            return;
        }

        var move = MoveFromInput(input);
        if (move is { } dir)
        {
            if (Selected == null) { if (MoveSelectsFirst) Select(NextInOrder(canvases, false)); }
            else if (Selected.OnMove(dir)) SelectedByPointer = false; // keys now drive it
            else if (Nearest(canvases, Selected, dir) is { } to) Select(to);
            return;
        }

        if (Selected != null && !SelectedByPointer && input.ActionDown(GameAction.Confirm))
        {
            input.Consume(GameAction.Confirm);
            Selected.OnSubmit();
        }
    }

    private MoveDirection? MoveFromInput(InputState input)
    {
        if (input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.DPadLeft)) return MoveDirection.Left;
        if (input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.DPadRight)) return MoveDirection.Right;
        if (input.GetKeyDown(Key.Up) || input.GetPadButtonDown(PadButton.DPadUp)) return MoveDirection.Up;
        if (input.GetKeyDown(Key.Down) || input.GetPadButtonDown(PadButton.DPadDown)) return MoveDirection.Down;
        float x = input.GetPadAxis(PadAxis.LeftX), y = input.GetPadAxis(PadAxis.LeftY);
        int dir = MathF.Abs(x) < 0.5f && MathF.Abs(y) < 0.5f ? 0
            : MathF.Abs(x) >= MathF.Abs(y) ? (x < 0 ? 1 : 2) : (y < 0 ? 3 : 4);
        if (dir == stickLatch) return null;
        stickLatch = dir;
        return dir switch { 1 => MoveDirection.Left, 2 => MoveDirection.Right, 3 => MoveDirection.Up, 4 => MoveDirection.Down, _ => null };
    }

    /// <summary>
    /// The widgets keys and pad can reach, in draw order: under the modal panel when one is up, and never one that a
    /// later-drawn panel (a full-screen overlay, a pop-up) covers entirely.
    /// </summary>
    private List<Selectable> Navigable(List<Canvas> canvases)
    {
        var drawn = new List<RectTransform>();
        foreach (var c in canvases)
        {
            order.Clear();
            UILayout.DrawOrder(c, order);
            drawn.AddRange(order);
        }
        var list = new List<Selectable>();
        for (int i = 0; i < drawn.Count; i++)
        {
            var rt = drawn[i];
            foreach (var s in rt.Node.GetComponents<Selectable>())
            {
                if (!s.IsInteractable || !s.Navigable) continue;
                if (modal != null && !IsUnder(s.Node, modal.Node)) continue;
                if (Covered(drawn, i)) continue;
                list.Add(s);
            }
        }
        return list;
    }

    private static bool Covered(List<RectTransform> drawn, int index)
    {
        var self = drawn[index];
        var r = self.ScreenRect;
        for (int j = index + 1; j < drawn.Count; j++)
        {
            var other = drawn[j];
            if (IsUnder(other.Node, self.Node) || !BlocksHits(other)) continue;
            var o = other.ScreenRect;
            if (o.X <= r.X && o.Y <= r.Y && o.XMax >= r.XMax && o.YMax >= r.YMax) return true;
        }
        return false;
    }

    private static bool BlocksHits(RectTransform rt)
    {
        var list = rt.Node.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Graphic { IsDestroyed: false, Enabled: true, RaycastTarget: true }) return true;
        return false;
    }

    private Selectable? NextInOrder(List<Canvas> canvases, bool backwards)
    {
        var list = Navigable(canvases);
        if (list.Count == 0) return null;
        int i = Selected == null ? -1 : list.IndexOf(Selected);
        if (i < 0) return backwards ? list[^1] : list[0];
        int n = list.Count;
        return list[((i + (backwards ? -1 : 1)) % n + n) % n];
    }

    /// <summary>The closest widget whose centre lies in the direction, favouring those straight ahead.</summary>
    private Selectable? Nearest(List<Canvas> canvases, Selectable from, MoveDirection dir)
    {
        var origin = ScreenCenter(from);
        var axis = dir switch
        {
            MoveDirection.Left => new Vec2(-1, 0),
            MoveDirection.Right => new Vec2(1, 0),
            MoveDirection.Up => new Vec2(0, -1),
            _ => new Vec2(0, 1),
        };
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in Navigable(canvases))
        {
            if (s == from) continue;
            var d = ScreenCenter(s) - origin;
            float along = Vec2.Dot(d, axis);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(d.X * axis.Y - d.Y * axis.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private static Vec2 ScreenCenter(Selectable s) => s.Rect.ScreenRect.Center;
}
