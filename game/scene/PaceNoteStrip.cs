using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;
using Rallyline.Vehicle;

namespace Rallyline.Game.Scene;

/// <summary>
/// The co-driver on the HUD: the next calls as a strip of cards, each arriving a few seconds of driving before the
/// road it describes (so earlier the faster the car goes), with a blip pitched by the corner's grade.
/// </summary>
public sealed class PaceNoteStrip : Component
{
    /// <summary>Preference keys: notes on (1) or off (0), and the call timing in half-second steps, −4 … 4.</summary>
    public const string EnabledKey = "PaceNotes";
    public const string TimingKey = "PaceNotesTiming";
    public const int MaxTiming = 4;

    public IReadOnlyList<PaceNote> notes = Array.Empty<PaceNote>();
    public StageProgress? progress;
    public Car? car;
    /// <summary>Distance along the road of each midline point the progress counts in.</summary>
    public float[] along = Array.Empty<float>();
    /// <summary>Seconds of driving ahead that a call comes, before the timing setting.</summary>
    public float leadSeconds = 3.5f;
    /// <summary>A call never comes closer than this, metres.</summary>
    public float minLead = 45f;
    public Label[] cards = Array.Empty<Label>();
    public Image[] backs = Array.Empty<Image>();
    public AudioSource? blip;

    private string?[]? texts;
    private int passed;      // notes the car has gone past
    private int announced;   // notes that have been called

    public int Timing => System.Math.Clamp(StandardServices.Prefs(World).GetInt(TimingKey, 0), -MaxTiming, MaxTiming);
    public bool NotesOn => StandardServices.Prefs(World).GetInt(EnabledKey, 1) != 0;

    /// <summary>How far ahead, metres, the calls reach at a speed.</summary>
    public float Reach(float speed) => System.MathF.Max(minLead, speed * (leadSeconds + 0.5f * Timing));

    /// <summary>The calls on the cards now, next first.</summary>
    public IEnumerable<PaceNote> Showing => notes.Skip(passed).Take(System.Math.Max(0, System.Math.Min(announced - passed, cards.Length)));

    public override void OnFrame()
    {
        if (!NotesOn || progress == null || car == null || along.Length == 0)
        {
            foreach (var b in backs) b.Node.SetActive(false);
            return;
        }
        float here = along[System.Math.Clamp(progress.LastPassed, 0, along.Length - 1)];
        while (passed < notes.Count && notes[passed].Until < here - 5f) passed++;
        announced = System.Math.Max(announced, passed);
        float reach = here + Reach(car.Speed);
        while (announced < notes.Count && notes[announced].At <= reach)
        {
            Announce(notes[announced]);
            announced++;
        }
        int shown = System.Math.Min(announced - passed, cards.Length);
        for (int i = 0; i < cards.Length; i++)
        {
            bool on = i < shown;
            if (on)
            {
                int n = passed + i;
                // Read out in capitals, made once per note so a frame allocates nothing.
                texts ??= new string?[notes.Count];
                var text = texts[n] ??= notes[n].Text.ToUpperInvariant();
                if (!ReferenceEquals(cards[i].Text, text)) cards[i].Text = text;
                backs[i].Color = Colour(notes[n]);
            }
            if (backs[i].Node.ActiveSelf != on) backs[i].Node.SetActive(on);
        }
    }

    private void Announce(PaceNote note)
    {
        if (blip == null) return;
        // Hairpins low, fast bends high: two semitones a grade.
        blip.Pitch = note.Kind == PaceNoteKind.Corner ? System.MathF.Pow(2f, (note.Grade - 3) / 6f) : 1.6f;
        blip.Play();
    }

    public static Color Colour(PaceNote note) => note.Kind switch
    {
        PaceNoteKind.Corner when note.Grade <= 1 => new Color(0.72f, 0.16f, 0.12f, 0.92f),
        PaceNoteKind.Corner when note.Grade <= 3 => new Color(0.78f, 0.48f, 0.08f, 0.92f),
        PaceNoteKind.Corner => new Color(0.16f, 0.5f, 0.24f, 0.92f),
        PaceNoteKind.Jump or PaceNoteKind.Crest or PaceNoteKind.Dip => new Color(0.2f, 0.32f, 0.62f, 0.92f),
        _ => new Color(0.08f, 0.1f, 0.14f, 0.88f),
    };

    /// <summary>The co-driver in every stage: the notes of its road, once the road, the surface map, the trees and the car stand.</summary>
    public static void AddPieces(StageComposition pieces) =>
        pieces.Add("pace notes", ctx => Build(ctx.World, ctx.Hud.Canvas, ctx.Run, StageNotes.For(ctx.Run, ctx.Trees.Placements)),
            after: [StageScene.HudPiece, StageScene.CarPiece, StageScene.TreesPiece, StageScene.SurfacePiece, StageScene.GatesPiece]);

    /// <summary>Places the strip down the left of the HUD, under the best time.</summary>
    public static PaceNoteStrip Build(World world, Canvas canvas, StageRun run, IReadOnlyList<PaceNote> notes, int count = 4)
    {
        var strip = world.CreateNode("PaceNotes", canvas.Node);
        const float w = 250f, h = 44f, gap = 6f;
        float height = count * h + (count - 1) * gap;
        // Down the left, under the best time: the next call on top, clear of the timer, the targets and the splits.
        strip.AddComponent<RectTransform>().Place(new Vec2(0f, 1f), new Vec2(14, -128), new Vec2(w, height));
        var cards = new Label[count];
        var backs = new Image[count];
        for (int i = 0; i < count; i++)
        {
            var card = world.CreateNode($"Call {i + 1}", strip);
            card.AddComponent<RectTransform>().Place(new Vec2(0f, 1f), new Vec2(0, -i * (h + gap)), new Vec2(i == 0 ? w : w - 16, h));
            backs[i] = card.AddComponent<Image>(im => { im.Sprite = new Sprite("Panel", im.Color); im.RaycastTarget = false; });
            var text = world.CreateNode("Text", card);
            text.AddComponent<RectTransform>().Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(w - 12, h - 8));
            cards[i] = text.AddComponent<Label>(l =>
            {
                l.FontSize = i == 0 ? 16 : 14;
                l.WordWrap = true;
                l.Color = new Color(1f, 1f, 1f, 1f);
                l.Alignment = TextAlignment.MiddleCenter;
            });
            card.SetActive(false);
        }
        var along = StageGeometry.Distances(run.Midline);
        var blip = strip.AddComponent<AudioSource>(a => { a.Clip = SynthClips.Call; a.OutputGroup = "SfxVolume"; a.Volume = 0.7f; });
        return strip.AddComponent<PaceNoteStrip>(s =>
        {
            s.notes = notes; s.progress = run.Progress; s.car = run.Car; s.along = along;
            s.cards = cards; s.backs = backs; s.blip = blip;
        });
    }
}
