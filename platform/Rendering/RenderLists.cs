using Rallyline.Platform.UI;

namespace Rallyline.Platform;

/// <summary>
/// What the renderer draws, kept as components come and go: mesh renderers, cameras, lights and canvases, each list
/// in creation order. Components join when first woken and leave when destroyed; a frame reads the lists and never
/// scans or copies the world's components.
/// </summary>
public sealed class RenderLists
{
    private readonly Slots<MeshRenderer> meshes = new();
    private readonly Slots<Camera> cameras = new();
    private readonly Slots<DirectionalLight> lights = new();
    private readonly Slots<Canvas> canvases = new();

    public static RenderLists For(World world) => world.Services.GetOrAdd(static () => new RenderLists());

    /// <summary>Told of each mesh renderer as it joins, so a renderer can start preparing its mesh at once.</summary>
    public Action<MeshRenderer>? MeshJoined { get; set; }

    /// <summary>Live mesh renderers, active or not; the caller checks <see cref="Component.IsActiveAndEnabled"/>.</summary>
    public IReadOnlyList<MeshRenderer> Meshes => meshes.Live;
    public IReadOnlyList<Camera> Cameras => cameras.Live;
    public IReadOnlyList<DirectionalLight> Lights => lights.Live;
    public IReadOnlyList<Canvas> Canvases => canvases.Live;

    internal void Add(Component c)
    {
        switch (c)
        {
            case MeshRenderer m: meshes.Add(m); MeshJoined?.Invoke(m); break;
            case Camera cam: cameras.Add(cam); break;
            case DirectionalLight l: lights.Add(l); break;
            case Canvas cv: canvases.Add(cv); break;
        }
    }

    // A destroyed component lets go of its slot at once, whether or not anything ever reads the lists (a headless
    // world never does); the holes close up in one linear pass at the next read, or once they are half the list.
    internal void Remove(Component c)
    {
        switch (c)
        {
            case MeshRenderer m: meshes.Remove(m); break;
            case Camera cam: cameras.Remove(cam); break;
            case DirectionalLight l: lights.Remove(l); break;
            case Canvas cv: canvases.Remove(cv); break;
        }
    }

    /// <summary>Components in the order they joined; a removed one leaves a hole until the holes are closed.</summary>
    private sealed class Slots<T> where T : Component
    {
        private readonly List<T> items = new();
        private readonly Dictionary<T, int> slotOf = new(ReferenceEqualityComparer.Instance);
        private int holes;

        public IReadOnlyList<T> Live
        {
            get
            {
                if (holes > 0) Close();
                return items;
            }
        }

        public void Add(T c)
        {
            if (!slotOf.TryAdd(c, items.Count)) return;
            items.Add(c);
        }

        public void Remove(T c)
        {
            if (!slotOf.Remove(c, out int slot)) return;
            items[slot] = null!;
            holes++;
            if (holes >= 64 && holes * 2 >= items.Count) Close();
        }

        private void Close()
        {
            int w = 0;
            for (int r = 0; r < items.Count; r++)
            {
                var c = items[r];
                if (c is null) continue;
                if (w != r)
                {
                    items[w] = c;
                    slotOf[c] = w;
                }
                w++;
            }
            items.RemoveRange(w, items.Count - w);
            holes = 0;
            // A scene unload empties most of the list; the room it took goes with it.
            if (items.Capacity > 256 && items.Count < items.Capacity / 4) items.Capacity = System.Math.Max(items.Count * 2, 256);
        }
    }

    /// <summary>The camera shown: the enabled one with the highest depth, the first made on a tie.</summary>
    public Camera? ActiveCamera()
    {
        Camera? best = null;
        var all = Cameras;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth)) best = c;
        }
        return best;
    }

    /// <summary>The first enabled sun.</summary>
    public DirectionalLight? ActiveLight()
    {
        var all = Lights;
        for (int i = 0; i < all.Count; i++) if (all[i].IsActiveAndEnabled) return all[i];
        return null;
    }

    /// <summary>
    /// The enabled top-level canvases in drawing order (sort order, then creation), into a list the caller keeps.
    /// A canvas under another UI rectangle is drawn with its parent.
    /// </summary>
    public List<Canvas> TopCanvases(List<Canvas> into)
    {
        into.Clear();
        var all = Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c.Node.Parent?.GetComponent<RectTransform>() != null) continue;
            int at = into.Count;
            while (at > 0 && into[at - 1].SortOrder > c.SortOrder) at--;
            into.Insert(at, c);
        }
        return into;
    }
}
