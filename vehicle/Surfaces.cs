using Rallyline.Road;

namespace Rallyline.Vehicle;

/// <summary>
/// The tyre physics of every surface kind: the physics rows of the surface table, looked up by the kind or by
/// the row's name.
/// </summary>
public sealed class SurfaceTable
{
    private readonly Dictionary<string, SurfaceProperties> rows;
    private readonly SurfaceKinds kinds;

    public SurfaceTable(SurfaceKinds kinds)
    {
        this.kinds = kinds;
        rows = new Dictionary<string, SurfaceProperties>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in kinds.Physics) rows.TryAdd(s.Name, s);
        Default = kinds.Default;
    }

    /// <summary>The row for kinds the table does not name.</summary>
    public SurfaceProperties Default { get; }

    public IEnumerable<SurfaceProperties> Rows => rows.Values;

    public SurfaceProperties this[string name] => rows.TryGetValue(name, out var s) ? s : Default;

    public SurfaceProperties this[SurfaceType kind] => kinds.PhysicsOf(kind);

    public bool TryGet(string name, out SurfaceProperties surface) => rows.TryGetValue(name, out surface);

    private static SurfaceTable? shipped;

    /// <summary>The table built into the game.</summary>
    public static SurfaceTable Shipped => shipped ??= new SurfaceTable(SurfaceKinds.Shipped);

    /// <summary>Tarmac, the surface a car without a probe drives on.</summary>
    public static SurfaceProperties Tarmac => Shipped[SurfaceType.TARMAC];

    /// <summary>Reads a table (see <see cref="SurfaceKinds.Parse"/>).</summary>
    public static SurfaceTable Parse(string json) => new(SurfaceKinds.Parse(json));
}
