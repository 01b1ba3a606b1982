namespace Rallyline.Platform;

/// <summary>A surface look: colour and an optional texture name resolved by the renderer.</summary>
public sealed class Material
{
    public Material(string name = "Material") { Name = name; }
    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Texture asset name, or null for plain colour.</summary>
    public string? Texture { get; set; }
    /// <summary>
    /// The surface lies on another one (a road draped on the ground), so the renderer closes the hairline cracks
    /// between its clipped pieces rather than let what lies under it show through.
    /// </summary>
    public bool Decal { get; set; }
    /// <summary>Texture repeats per unit of the mesh's texture coordinates (the ground's run across the whole tile).</summary>
    public Vec2 Tiling { get; set; } = Vec2.One;
    /// <summary>A colour with alpha below one is blended over what lies behind it, drawn back to front.</summary>
    public bool IsTransparent => Color.a < 0.999f;

    /// <summary>A copy that can be changed without touching the original (each clone fades on its own).</summary>
    public Material Clone() => (Material)MemberwiseClone();
    public override string ToString() => Name;
}

/// <summary>Triangle mesh data. Triangles index into the vertex arrays, three per triangle.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "Mesh";
    public Vec3[] Vertices { get; set; } = Array.Empty<Vec3>();
    public Vec3[] Normals { get; set; } = Array.Empty<Vec3>();
    public Vec2[] UV { get; set; } = Array.Empty<Vec2>();
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    public int[] Triangles { get; set; } = Array.Empty<int>();
    /// <summary>
    /// Its back faces are never in view though not every edge is shared (an open end buried or covered), so they
    /// may be skipped like a closed mesh's.
    /// </summary>
    public bool BackHidden { get; set; }
    /// <summary>Every object in it is drawn at every quality level: it is not thinned as a scatter of objects is.</summary>
    public bool AllDrawn { get; set; }
    /// <summary>Bumped on every edit so renderers can re-upload.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    /// <summary>Fills smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vec3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var fn = Vec3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vec3.Normalize(n[i]) : Vec3.UnitY;
        Normals = n;
        MarkChanged();
    }

    public Box3 Bounds
    {
        get
        {
            if (Vertices.Length == 0) return default;
            var b = new Box3(Vertices[0], Vec3.Zero);
            foreach (var v in Vertices) b.Encapsulate(v);
            return b;
        }
    }
}

/// <summary>Draws a mesh with a material at its node.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    public bool Visible { get; set; } = true;
    /// <summary>
    /// A cheaper stand-in (plainer trees, a road not draped cell by cell), drawn instead of <see cref="Mesh"/> in
    /// the cells of the ground grid that lie beyond the quality level's detail distance.
    /// </summary>
    public Mesh? FarMesh { get; set; }

    public override void OnCreated() => RenderLists.For(World).Add(this);
    public override void OnDestroyed() => RenderLists.For(World).Remove(this);

    // A clone's look is its own: fading one tree must not fade every tree made from the same template.
    internal override void ResetAfterClone() => Material = Material.Clone();
}
