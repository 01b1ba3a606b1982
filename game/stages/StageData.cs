using Rallyline.Road;
using Rallyline.Surface;

namespace Rallyline.Game.Stages;

/// <summary>A stage layout as authored in content/stages: terrain, road, surfaces, trees and theme.</summary>
public sealed class StageData
{
    public required string Name { get; init; }
    public required int Number { get; init; }
    public required string Leaderboard { get; init; }
    public required string Scene { get; init; }
    public required TerrainData Terrain { get; init; }
    public required ThemeData Theme { get; init; }
    public required RoadData Road { get; init; }
    public required TreeData Trees { get; init; }
    /// <summary>Metres along the road from its first marker to the start line.</summary>
    public required float StartDistance { get; init; }
    /// <summary>Metres before the road's end where the finish line stands.</summary>
    public required float FinishDistance { get; init; }

    /// <summary>1 … 7 for a stage of the weekly challenge's rotation (its <see cref="Number"/> is then 0), else 0.</summary>
    public int Challenge { get; init; }
    public bool IsChallenge => Challenge > 0;
    /// <summary>A stage beyond the catalogue: it has neither a number nor a challenge, and <see cref="Leaderboard"/> is its id.</summary>
    public bool IsCustom => Number == 0 && Challenge == 0;
    /// <summary>The two hint texts shown on a first visit: what the stage is like, and its surfaces.</summary>
    public IReadOnlyList<string> Hints { get; init; } = Array.Empty<string>();
    /// <summary>Target times in seconds for three, two and one star, fastest first; empty when not authored.</summary>
    public IReadOnlyList<float> StarTimes { get; init; } = Array.Empty<float>();
    /// <summary>Coin pickups along the road.</summary>
    public IReadOnlyList<CoinData> Coins { get; init; } = Array.Empty<CoinData>();
    /// <summary>The surface off the road, where the surface map has none.</summary>
    public SurfaceType OffRoad { get; init; } = SurfaceType.GRASS;
    /// <summary>Rocks and trees planted by line and area layers beside the road's own tree line.</summary>
    public SceneryData Scenery { get; init; } = SceneryData.None;
    /// <summary>Water on the ground: each outline is drawn as water and reads "WATER" on the surface map, over the road too (a ford).</summary>
    public IReadOnlyList<WaterData> Water { get; init; } = Array.Empty<WaterData>();
    /// <summary>Stretches of road with bumps built into its profile.</summary>
    public IReadOnlyList<BumpData> Bumps { get; init; } = Array.Empty<BumpData>();
    /// <summary>Outlines inside which the road is roughened with bumps.</summary>
    public IReadOnlyList<BumpAreaData> BumpAreas { get; init; } = Array.Empty<BumpAreaData>();
}

/// <summary>What a planted layer sets out.</summary>
public enum SceneryKind { tree, rock, pine, bush }

/// <summary>
/// Copies set out along the road from <see cref="From"/> to <see cref="To"/> metres every <see cref="Spacing"/> metres,
/// <see cref="Count"/> a side between <see cref="MinOffset"/> and <see cref="MaxOffset"/> metres off the centre line.
/// </summary>
public sealed record SceneryLineData(SceneryKind Kind, int Seed, float Spacing, int Count, float MinOffset, float MaxOffset,
    float MinScale, float MaxScale, float From, float To);

/// <summary>Copies scattered inside an outline, <see cref="Density"/> per 1000 m².</summary>
public sealed record SceneryAreaData(SceneryKind Kind, int Seed, int Density, float MinScale, float MaxScale, IReadOnlyList<Vec2> Outline);

public sealed record SceneryData(IReadOnlyList<SceneryLineData> Lines, IReadOnlyList<SceneryAreaData> Areas)
{
    public static readonly SceneryData None = new(Array.Empty<SceneryLineData>(), Array.Empty<SceneryAreaData>());
}

public sealed record WaterData(IReadOnlyList<Vec2> Outline);

/// <summary>Bumps of <see cref="Height"/> metres every <see cref="Spacing"/> metres over <see cref="Length"/> metres from <see cref="At"/>.</summary>
public sealed record BumpData(float At, float Length, float Height, float Spacing);

/// <summary>
/// Bumps on the road where it runs inside <see cref="Outline"/>: <see cref="Frequency"/> bumps every 10 metres, each
/// between <see cref="AmplitudeMin"/> and <see cref="AmplitudeMax"/> metres high, eased in over <see cref="Transition"/>
/// metres inside the border.
/// </summary>
public sealed record BumpAreaData(IReadOnlyList<Vec2> Outline, float Transition = 1f, float AmplitudeMin = 0f, float AmplitudeMax = 0.15f,
    float Frequency = 2f);

/// <summary>A coin <see cref="At"/> metres along the road, <see cref="Offset"/> metres to its right (negative: left).</summary>
public sealed record CoinData(float At, float Offset);

public sealed record HillData(float X, float Z, float Radius, float Height);

public sealed record NoiseData(float Amplitude, float Scale, int Seed);

public sealed class TerrainData
{
    public required Vec3 Size { get; init; }
    public required int Resolution { get; init; }
    public required float BaseHeight { get; init; }
    public required IReadOnlyList<HillData> Hills { get; init; }
    public required NoiseData Noise { get; init; }
}

public sealed class ThemeData
{
    /// <summary>The look's name: meadow, pine forest, alpine snow, desert, coast, autumn, wet forest or dusk.</summary>
    public string Name { get; init; } = "meadow";
    /// <summary>The sky at the zenith and at the horizon, for a gradient; the plain sky colour when not given.</summary>
    public Platform.Color SkyTop { get; init; }
    public Platform.Color SkyHorizon { get; init; }
    /// <summary>The distant hills, before the fog takes them.</summary>
    public Platform.Color Hills { get; init; }
    /// <summary>Rocks and water.</summary>
    public Platform.Color Rock { get; init; } = new(0.5f, 0.49f, 0.47f, 1f);
    public Platform.Color Water { get; init; } = new(0.2f, 0.38f, 0.5f, 1f);
    public Platform.Color Snow { get; init; } = new(0.92f, 0.94f, 0.97f, 1f);
    public Platform.Color Sand { get; init; } = new(0.83f, 0.72f, 0.5f, 1f);
    public Platform.Color Mud { get; init; } = new(0.36f, 0.27f, 0.18f, 1f);
    public required Platform.Color Sky { get; init; }
    public required Platform.Color Fog { get; init; }
    public required float FogStart { get; init; }
    public required float FogEnd { get; init; }
    public required Platform.Color Grass { get; init; }
    public required Platform.Color GrassDark { get; init; }
    public required Platform.Color Tarmac { get; init; }
    public required Platform.Color Gravel { get; init; }
    public required Platform.Color Dirt { get; init; }
    public required Platform.Color Trees { get; init; }
    public required Platform.Color Trunk { get; init; }
    public required Vec3 Sun { get; init; }

    /// <summary>The road colour for a surface kind: the theme's colour its row of the surface table names, mixed as the row says.</summary>
    public Platform.Color RoadColour(SurfaceType type)
    {
        var kind = SurfaceKinds.Shipped.Of(type);
        var colour = ColourNamed(kind?.Theme) ?? Dirt;
        return kind is { ThemeMix.a: > 0 } k ? Platform.Color.Lerp(colour, k.ThemeMix with { a = 1f }, k.ThemeMix.a) : colour;
    }

    /// <summary>One of the theme's colours by its key in the stage file; null for a key it has none of.</summary>
    public Platform.Color? ColourNamed(string? key) => key switch
    {
        "tarmac" => Tarmac, "gravel" => Gravel, "dirt" => Dirt, "sand" => Sand, "snow" => Snow, "mud" => Mud,
        "grass" => Grass, "grassDark" => GrassDark, "water" => Water, "rock" => Rock, "trees" => Trees, "trunk" => Trunk,
        _ => null,
    };
}

public sealed record MarkerData(float X, float Z, float Heading, Marker.Mode Mode, float HeightOffset, float Height,
    float LeftTilt, float RightTilt, int ElevationResolution);

public sealed record SegmentData(int Type, int Next, SurfaceType SurfaceTypeTop, SurfaceType SurfaceTypeBottom,
    Segment.SurfaceMode SurfaceMode, float Flatness, float ShoulderFlatness);

public sealed record ControlData(float Position, int Type);

public sealed class RoadData
{
    public required float Width { get; init; }
    public required float Shoulder { get; init; }
    public required bool Closed { get; init; }
    public Tarvek.ElevationMethod ElevationMethod { get; init; } = Tarvek.ElevationMethod.CURVE;
    public required IReadOnlyList<MarkerData> Markers { get; init; }
    public required IReadOnlyList<SegmentData> Segments { get; init; }
    public required IReadOnlyList<ControlData> Controls { get; init; }
}

public sealed record TreeData(int Seed, float Spacing, float MinOffset, float MaxOffset, int Rows);
