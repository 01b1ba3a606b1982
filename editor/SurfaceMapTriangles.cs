using Rallyline.Platform;
using Rallyline.Road;
using Rallyline.Surface;

namespace Rallyline.Editor;

/// <summary>
/// The triangles of a built surface map, as the editor shows them on demand: read back from the map's bytes the
/// way the game reads them, each corner set on the built ground, coloured as the surface map's own guide colours
/// its kinds.
/// </summary>
public sealed class SurfaceMapTriangles
{
    /// <summary>How far above the ground the triangles' edges are drawn in 3D, over the road as it lies.</summary>
    public const float Lift = StageLift + 0.2f;
    private const float StageLift = Game.Stages.StageScene.RoadLift;

    private SurfaceMapTriangles(GripfieldTriangle[] flat, Vec3[] corners, string? error)
    {
        Flat = flat;
        Corners = corners;
        Error = error;
        var kinds = new SortedSet<SurfaceType>();
        foreach (var t in flat) kinds.Add(t.type);
        Kinds = kinds.ToArray();
    }

    /// <summary>The map's triangles on the horizontal plane, in the order of its table.</summary>
    public IReadOnlyList<GripfieldTriangle> Flat { get; }
    /// <summary>Three corners per triangle of <see cref="Flat"/>, on the ground raised by <see cref="Lift"/>.</summary>
    public IReadOnlyList<Vec3> Corners { get; }
    /// <summary>The kinds the map holds, by value.</summary>
    public IReadOnlyList<SurfaceType> Kinds { get; }
    /// <summary>Why the map could not be read; it then shows no triangles.</summary>
    public string? Error { get; }

    /// <summary>
    /// The surface map guide's colour for the four kinds it names. The guide paints every other kind alike; here the
    /// shipped ones get strong colours of their own, so mud, snow, sand, grass and water tell apart over any ground.
    /// </summary>
    public static Color ColourOf(SurfaceType kind) => kind switch
    {
        SurfaceType.MUD => new Color(0.65f, 0.3f, 0.05f, 1f),
        SurfaceType.SNOW => new Color(0f, 1f, 1f, 1f),
        SurfaceType.SAND => new Color(1f, 0.55f, 0f, 1f),
        SurfaceType.GRASS => new Color(0.1f, 0.45f, 0.1f, 1f),
        _ when kind == SurfaceKinds.Shipped.Water => new Color(0.2f, 0.55f, 1f, 1f),
        _ => Gripfield.ColourOf(kind),
    };

    /// <summary>Reads <paramref name="map"/>; <paramref name="groundAt"/> gives the ground's height at (x, z), or null for 0.</summary>
    public static SurfaceMapTriangles Read(byte[] map, Func<float, float, float>? groundAt)
    {
        GripfieldNode? root;
        try { root = GripfieldReader.Read(map); }
        catch (GripfieldFormatException e) { return new SurfaceMapTriangles([], [], e.Message); }
        var flat = root?.triangles.ToArray() ?? [];
        var corners = new Vec3[flat.Length * 3];
        for (int i = 0; i < flat.Length; i++)
        {
            corners[i * 3] = OnGround(flat[i].a, groundAt);
            corners[i * 3 + 1] = OnGround(flat[i].b, groundAt);
            corners[i * 3 + 2] = OnGround(flat[i].c, groundAt);
        }
        return new SurfaceMapTriangles(flat, corners, null);
    }

    private static Vec3 OnGround(Vec3 p, Func<float, float, float>? groundAt) => p with { Y = (groundAt?.Invoke(p.X, p.Z) ?? 0f) + Lift };
}
