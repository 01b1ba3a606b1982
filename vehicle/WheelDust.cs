using Rallyline.Platform;
namespace Rallyline.Vehicle;

/// <summary>
/// Dust, spray and clods thrown up behind the wheels on loose ground: more with speed and with wheelspin or a
/// slide, in the colour the surface table gives. A fixed pool of small puffs, drawn as ordinary meshes that grow
/// and fade; nothing is made while driving.
/// </summary>
public sealed class WheelDust : Component
{
    public Car? car;
    public int poolSize = 64;
    /// <summary>Seconds a puff lives, its size when thrown and when it fades out.</summary>
    public float life = 1.3f;
    public float startSize = 0.35f;
    public float endSize = 2.2f;
    /// <summary>Puffs per second from one wheel at full speed or a full slide.</summary>
    public float rate = 14f;

    private SceneNode? root;
    private Puff[] puffs = Array.Empty<Puff>();
    private float owed;
    private int next;
    private uint seed = 2463534242u;

    private struct Puff
    {
        public SceneNode Node;
        public Material Material;
        public MeshRenderer Renderer;
        public Vec3 Position, Velocity;
        public float Age;
        public Color Colour;
        public bool Alive;
    }

    public int Alive { get; private set; }

    public override void OnCreated() => car ??= Node.GetComponent<Car>();

    public override void OnFirstFrame()
    {
        // Puffs live in the world, not on the car, so they stay where they were thrown.
        root = World.CreateNode("Dust");
        var mesh = Primitives.Blob("Dust");
        puffs = new Puff[System.Math.Max(1, poolSize)];
        for (int i = 0; i < puffs.Length; i++)
        {
            var node = World.CreateNode("Puff", root);
            var renderer = Primitives.Attach(node, mesh, new Color(1, 1, 1, 0.5f), "Dust");
            // A puff at rest is a renderer switched off: cheaper to toggle than its node.
            renderer.Enabled = false;
            puffs[i] = new Puff { Node = node, Material = renderer.Material, Renderer = renderer };
        }
    }

    public override void OnFrame()
    {
        if (car == null || puffs.Length == 0) return;
        float dt = World.Clock.DeltaTime;
        if (dt <= 0f) return;
        Throw(dt);
        int alive = 0;
        for (int i = 0; i < puffs.Length; i++)
        {
            ref var p = ref puffs[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= life) { p.Alive = false; p.Renderer.Enabled = false; continue; }
            alive++;
            p.Velocity *= MathF.Max(0f, 1f - 2.5f * dt);
            p.Velocity.Y += 0.4f * dt;
            p.Position += p.Velocity * dt;
            float t = p.Age / life;
            p.Node.Position = p.Position;
            p.Node.LocalScale = new Vec3(startSize + (endSize - startSize) * t);
            p.Material.Color = p.Colour with { a = p.Colour.a * (1f - t) * (1f - t) };
        }
        Alive = alive;
    }

    private void Throw(float dt)
    {
        var c = car!;
        float speed = c.Speed;
        var back = -c.Forward;
        var wheels = c.Wheels;
        for (int w = 0; w < wheels.Length; w++)
        {
            ref readonly var wheel = ref wheels[w];
            if (!wheel.Grounded || !wheel.Surface.Loose || wheel.Surface.Dust.a <= 0f) continue;
            float amount = System.Math.Clamp(speed / 30f, 0f, 1f) * 0.6f + System.Math.Clamp(wheel.SlipSpeed / 8f, 0f, 1f);
            owed += amount * rate * dt;
            while (owed >= 1f)
            {
                owed -= 1f;
                ref var p = ref puffs[next];
                next = (next + 1) % puffs.Length;
                p.Alive = true;
                p.Age = 0f;
                p.Position = wheel.ContactPoint + back * 0.4f + Vec3.UnitY * 0.15f;
                p.Velocity = c.Velocity * 0.25f + back * (1f + 0.2f * wheel.SlipSpeed) + new Vec3(Jitter(), 1.2f + MathF.Abs(Jitter()), Jitter());
                p.Colour = wheel.Surface.Dust with { a = 0.55f };
                p.Node.Position = p.Position;
                p.Node.LocalScale = new Vec3(startSize);
                p.Material.Color = p.Colour;
                p.Renderer.Enabled = true;
            }
        }
    }

    private float Jitter()
    {
        seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
        return (seed & 0xffff) / 32767.5f - 1f;
    }
}
