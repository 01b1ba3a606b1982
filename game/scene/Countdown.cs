using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.UI;
using Rallyline.Vehicle;

namespace Rallyline.Game.Scene;

/// <summary>
/// 3-2-1-GO at the start of a stage. The car is held until GO; the stage timer's node is off until then and comes
/// on at GO, so the timer's first frame, its start, is the frame GO shows, and the car moves from the frame after.
/// </summary>
public sealed class Countdown : Component
{
    public Car? car;
    /// <summary>The node that carries the stage timer (and the finish trigger).</summary>
    public SceneNode? timerNode;
    public Label? label;
    public SceneNode? panel;
    /// <summary>Seconds per count.</summary>
    public float step = 1f;
    public int from = 3;
    /// <summary>Seconds GO stays on screen.</summary>
    public float goShown = 1.2f;

    // Exact clock readings: after a long session a float clock would step the counts unevenly.
    private double startedAt;
    private double goAt = -1;
    private int shown = int.MinValue;

    /// <summary>True from GO on.</summary>
    public bool Started { get; private set; }
    /// <summary>True once the car is let go (the frame after GO).</summary>
    public bool Released { get; private set; }

    public override void OnCreated()
    {
        if (car != null) car.Held = true;
        timerNode?.SetActive(false);
    }

    private AudioSource? beep;

    public override void OnFirstFrame()
    {
        startedAt = World.Clock.TimeExact;
        beep = World.CreateNode("Beep", Node).AddComponent<AudioSource>(a => { a.Clip = SynthClips.Call; a.OutputGroup = "SfxVolume"; });
    }

    public override void OnFrame()
    {
        if (car == null) return;
        double now = World.Clock.TimeExact;
        if (Released)
        {
            if (panel != null && panel.ActiveSelf && now - goAt >= goShown) panel.SetActive(false);
            return;
        }
        if (Started)
        {
            // The timer took this frame as its start; the car's steps of this frame were still held.
            car.Held = false;
            Released = true;
            goAt = now;
            Show(0);
            return;
        }
        int left = from - (int)System.Math.Floor((now - startedAt) / step);
        if (left >= 1) { Show(left); return; }
        Started = true;
        if (timerNode == null) Log.Error($"Countdown on \"{Name}\": timerNode is not set");
        else timerNode.SetActive(true);
    }

    private void Show(int count)
    {
        if (label == null || count == shown) return;
        shown = count;
        if (beep != null)
        {
            // The counts beep alike; GO is an octave up.
            beep.Pitch = count == 0 ? 2f : 1f;
            beep.Play();
        }
        label.Text = count switch { 0 => "GO!", 1 => "1", 2 => "2", 3 => "3", _ => count.ToString(System.Globalization.CultureInfo.InvariantCulture) };
    }

    /// <summary>Adds the countdown to every stage scene.</summary>
    public static void AddPieces(StageComposition pieces) => pieces.Add("countdown", ctx => Add(ctx), after: [StageScene.HudPiece, StageScene.CarPiece, StageScene.GatesPiece]);

    public static Countdown Add(StageSceneContext ctx)
    {
        var world = ctx.World;
        var box = world.CreateNode("Countdown", ctx.Hud.Node);
        box.AddComponent<RectTransform>().Place(new Vec2(0.5f, 0.5f), new Vec2(0, 60), new Vec2(220, 150));
        var node = world.CreateNode("Count", box);
        node.AddComponent<RectTransform>().Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(220, 150));
        var label = node.AddComponent<Label>(l =>
        {
            l.Text = "3"; l.FontSize = 110; l.Color = new Color(1f, 0.82f, 0.25f, 1f); l.Alignment = TextAlignment.MiddleCenter;
        });
        return box.AddComponent<Countdown>(c => { c.car = ctx.Car; c.timerNode = ctx.Finish; c.label = label; c.panel = box; });
    }
}
