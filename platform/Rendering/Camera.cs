namespace Rallyline.Platform;

/// <summary>A perspective camera at its node, looking along the node's forward (+z).</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 2000f;
    public Color ClearColor { get; set; } = new(0.53f, 0.72f, 0.9f, 1f);
    /// <summary>Among enabled cameras the highest depth is the one shown.</summary>
    public float Depth { get; set; }

    /// <summary>The camera the renderer shows: the enabled one with the highest depth, the first made on a tie.</summary>
    public static Camera? Active(World world) => RenderLists.For(world).ActiveCamera();

    public override void OnCreated() => RenderLists.For(World).Add(this);
    public override void OnDestroyed() => RenderLists.For(World).Remove(this);

    public Vec3 Position => Node.Position;
    public Vec3 Target => Node.Position + Node.Forward;
    public Vec3 UpVector => Node.Up;
}

/// <summary>The sun: light travels along its node's forward.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f, 1f);
    public float Intensity { get; set; } = 1f;

    /// <summary>The direction light travels, normalised.</summary>
    public Vec3 Direction => Vec3.Normalize(Node.Forward);

    public static DirectionalLight? Active(World world) => RenderLists.For(world).ActiveLight();

    public override void OnCreated() => RenderLists.For(World).Add(this);
    public override void OnDestroyed() => RenderLists.For(World).Remove(this);
}

/// <summary>Scene-wide look: ambient light and linear distance fog. One per world.</summary>
public sealed class RenderSettings
{
    public Color Ambient { get; set; } = new(0.42f, 0.45f, 0.5f, 1f);
    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = new(0.7f, 0.8f, 0.9f, 1f);
    public float FogStart { get; set; } = 150f;
    public float FogEnd { get; set; } = 900f;
    /// <summary>The texture of the terrain tiles, or null for their colours alone.</summary>
    public string? GroundTexture { get; set; }
    /// <summary>Metres of ground one repeat of its texture covers.</summary>
    public float GroundTextureMetres { get; set; } = 6f;
    /// <summary>The sky overhead and at the horizon; transparent: the camera's clear colour overhead, the fog's at the horizon.</summary>
    public Color SkyTop { get; set; } = new(0, 0, 0, 0);
    public Color SkyHorizon { get; set; } = new(0, 0, 0, 0);
    /// <summary>Distant hills on the horizon, their colour before the haze; transparent for none.</summary>
    public Color HorizonHills { get; set; } = new(0.36f, 0.5f, 0.34f, 1f);

    public static RenderSettings For(World world) => world.Services.GetOrAdd(() => new RenderSettings());

    /// <summary>0 before the fog starts, 1 at its end and beyond.</summary>
    public float FogFactor(float distance)
    {
        if (!FogEnabled) return 0f;
        if (FogEnd <= FogStart) return distance >= FogEnd ? 1f : 0f;
        return System.Math.Clamp((distance - FogStart) / (FogEnd - FogStart), 0f, 1f);
    }
}
