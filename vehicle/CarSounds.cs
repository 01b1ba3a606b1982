using Rallyline.Platform;
namespace Rallyline.Vehicle;

/// <summary>
/// The car as heard: the engine's note follows its speed and grows harsher under load, the tyres hiss, squeal or
/// crunch by the ground under them and how hard they slide, stones rattle under the floor on loose ground, and a
/// knock sounds when the body or a solid is hit or the car lands hard. The sounds are the game's own
/// (<see cref="SynthClips"/>). Sits on the car's node.
/// </summary>
public sealed class CarSounds : Component
{
    public Car? car;
    /// <summary>The mixer group the sounds follow.</summary>
    public string outputGroup = "SfxVolume";
    public float volume = 0.8f;

    private AudioSource? engine, load, squeal, gravel, grass, mud, road, stones, knock;
    private float lastVertical;
    private bool wasTouching;
    private double knockAt = -10;

    public override void OnCreated() => car ??= Node.GetComponent<Car>();

    public override void OnFirstFrame()
    {
        engine = Source(SynthClips.Engine);
        load = Source(SynthClips.EngineLoad);
        squeal = Source(SynthClips.TyreSqueal);
        gravel = Source(SynthClips.TyreCrunch);
        grass = Source(SynthClips.TyreSwish);
        mud = Source(SynthClips.TyreSquelch);
        road = Source(SynthClips.Road);
        stones = Source(SynthClips.Stones);
        knock = Source(SynthClips.Impact, loop: false);
    }

    private AudioSource Source(string clip, bool loop = true)
    {
        var node = World.CreateNode(clip, Node);
        var source = node.AddComponent<AudioSource>(a => { a.Clip = clip; a.Loop = loop; a.OutputGroup = outputGroup; a.Volume = 0f; });
        if (loop) source.Play();
        return source;
    }

    public override void OnFrame()
    {
        if (car == null || engine == null) return;
        var mix = Mix(car);
        engine.Pitch = load!.Pitch = mix.EnginePitch;
        engine.Volume = volume * mix.Engine;
        load.Volume = volume * mix.Load;
        squeal!.Volume = volume * mix.Squeal;
        squeal.Pitch = 0.9f + 0.2f * mix.Squeal;
        gravel!.Volume = volume * mix.Gravel;
        grass!.Volume = volume * mix.Grass;
        mud!.Volume = volume * mix.Mud;
        road!.Volume = volume * mix.Road;
        road.Pitch = 0.7f + 0.6f * System.Math.Clamp(car.Speed / 40f, 0f, 1f);
        stones!.Volume = volume * mix.Stones;

        // A hard landing or a scrape of the body: a knock, not more often than a few times a second.
        float vertical = car.Velocity.Y;
        float jolt = vertical - lastVertical;
        lastVertical = vertical;
        bool touching = car.BodyTouching;
        if ((jolt > 3f || (touching && !wasTouching)) && World.Clock.TimeExact - knockAt > 0.25f) Knock(MathF.Min(1f, MathF.Max(jolt, 2f) / 8f));
        wasTouching = touching;
    }

    public override void OnCollision(Contact contact)
    {
        if (World.Clock.TimeExact - knockAt > 0.15f) Knock(System.Math.Clamp(contact.RelativeSpeed / 12f, 0.2f, 1f));
    }

    private void Knock(float strength)
    {
        if (knock == null) return;
        knockAt = World.Clock.TimeExact;
        knock.Volume = volume * strength;
        knock.Pitch = 0.85f + 0.3f * (1f - strength);
        knock.Play();
    }

    /// <summary>How loud each layer plays (0 … 1) and the engine's pitch, for a car as it is now.</summary>
    public readonly record struct Levels(float EnginePitch, float Engine, float Load, float Squeal, float Gravel, float Grass, float Mud, float Road, float Stones);

    public static Levels Mix(Car car)
    {
        float rpm = car.EngineRpm;
        float pitch = System.Math.Clamp(rpm / SynthClips.EngineBaseRpm, 0.25f, 3f);
        float engineLoad = car.EngineLoad * System.Math.Clamp(car.Input.Throttle * 1.5f, 0f, 1f);
        float engine = 0.35f + 0.25f * System.Math.Clamp(rpm / car.Settings.RedlineRpm, 0f, 1f);
        float squeal = 0f, gravel = 0f, grass = 0f, mud = 0f, stones = 0f;
        int grounded = 0;
        foreach (ref readonly var w in car.Wheels)
        {
            if (!w.Grounded) continue;
            grounded++;
            // Tarmac is quiet until the tyre slides; loose ground crunches with speed and more so when sliding.
            float slide = System.Math.Clamp((w.SlipSpeed - 1f) / 6f, 0f, 1f);
            float roll = System.Math.Clamp(car.Speed / 30f, 0f, 1f);
            switch (w.Surface.Sound)
            {
                case TyreSound.Squeal: squeal += slide; break;
                case TyreSound.Swish: grass += 0.5f * roll + 0.5f * slide; break;
                case TyreSound.Squelch: mud += 0.5f * roll + 0.5f * slide; break;
                default: gravel += 0.45f * roll + 0.55f * slide; stones += roll * (0.3f + 0.7f * slide); break;
            }
        }
        float n = MathF.Max(1, grounded);
        float road = grounded > 0 ? 0.5f * System.Math.Clamp(car.Speed / 35f, 0f, 1f) : 0f;
        return new Levels(pitch, engine * (1f - 0.5f * engineLoad), engine * engineLoad, squeal / n, gravel / n, grass / n, mud / n, road, stones / n * 0.6f);
    }
}
