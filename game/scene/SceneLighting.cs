using Rallyline.Platform;

namespace Rallyline.Game.Scene;

/// <summary>
/// A scene's light: fog from <see cref="FogStart"/> to <see cref="FogEnd"/>, the ambient light and one sun. The
/// stages, the garage and the service park each light themselves with one of these.
/// </summary>
public sealed record SceneLighting(Color Fog, float FogStart, float FogEnd, Color Ambient, Vec3 SunDirection)
{
    /// <summary>Warm daylight.</summary>
    public static readonly Color Daylight = new(1f, 0.96f, 0.88f, 1f);

    public Color SunColour { get; init; } = Daylight;
    public float SunIntensity { get; init; } = 1.05f;
    public string SunName { get; init; } = "Sun";

    /// <summary>Sets the world's fog and ambient light and puts the sun in; gives the sun's node.</summary>
    public SceneNode Apply(World world)
    {
        var look = RenderSettings.For(world);
        look.FogEnabled = true;
        look.FogColor = Fog;
        look.FogStart = FogStart;
        look.FogEnd = FogEnd;
        look.Ambient = Ambient;
        var sun = world.CreateNode(SunName);
        // A sun straight up or down has no "up" of its own: the view's forward stands in.
        sun.Rotation = Angles.LookRotation(SunDirection, MathF.Abs(Vec3.Normalize(SunDirection).Y) > 0.99f ? Vec3.UnitZ : Vec3.UnitY);
        var colour = SunColour; float intensity = SunIntensity;
        sun.AddComponent<DirectionalLight>(l => { l.Color = colour; l.Intensity = intensity; });
        return sun;
    }
}
