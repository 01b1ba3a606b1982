using Rallyline.Platform.UI;

namespace Rallyline.Platform;

/// <summary>
/// What the renderer draws, kept as components come and go: mesh renderers, cameras, lights and canvases, each list
/// in creation order. Components join when first woken and leave when destroyed; a frame reads the lists and never
/// scans or copies the world's components.
/// </summary>
public sealed class RenderLists
{
    private readonly List<MeshRenderer> meshes = new();
    private readonly List<Camera> cameras = new();
    private readonly List<DirectionalLight> lights = new();
    private readonly List<Canvas> canvases = new();
    private bool meshesDirty, camerasDirty, lightsDirty, canvasesDirty;

    public static RenderLists For(World world) => world.Services.GetOrAdd(static () => new RenderLists());

    /// <summary>Told of each mesh renderer as it joins, so a renderer can start preparing its mesh at once.</summary>
    public Action<MeshRenderer>? MeshJoined { get; set; }

    /// <summary>Live mesh renderers, active or not; the caller checks <see cref="Component.IsActiveAndEnabled"/>.</summary>
    public IReadOnlyList<MeshRenderer> Meshes { get { Sweep(meshes, ref meshesDirty); return meshes; } }
    public IReadOnlyList<Camera> Cameras { get { Sweep(cameras, ref camerasDirty); return cameras; } }
    public IReadOnlyList<DirectionalLight> Lights { get { Sweep(lights, ref lightsDirty); return lights; } }
    public IReadOnlyList<Canvas> Canvases { get { Sweep(canvases, ref canvasesDirty); return canvases; } }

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

    // Destroyed components leave at the next read: a scene unload destroys thousands at once, and one sweep is
    // linear where removing each would be quadratic.
    internal void Remove(Component c)
    {
        switch (c)
        {
            case MeshRenderer: meshesDirty = true; break;
            case Camera: camerasDirty = true; break;
            case DirectionalLight: lightsDirty = true; break;
            case Canvas: canvasesDirty = true; break;
        }
    }

    private static void Sweep<T>(List<T> list, ref bool dirty) where T : Component
    {
        if (!dirty) return;
        dirty = false;
        list.RemoveAll(static c => c.IsDestroyed);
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
