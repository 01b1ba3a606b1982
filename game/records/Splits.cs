using Rallyline.Platform;
using Rallyline.Platform.UI;
using Rallyline.Platform.Vehicle;

namespace Rallyline.Game.Records;

/// <summary>
/// Split times at the checkpoints along the stage: each is the run's time when the car first passes it, shown on the
/// HUD with the difference to the best run's split there.
/// </summary>
public sealed class SplitTimes : Component
{
    public const int Checkpoints = 4;

    public Func<float>? runTime;
    /// <summary>The best run's splits, or empty when there is none to compare with.</summary>
    public float[] bestSplits = [];
    public Label? label;
    public SceneNode? box;
    public float showFor = 4f;

    private readonly float[] splits = new float[Checkpoints];
    private readonly bool[] passed = new bool[Checkpoints];
    private float shownAt = float.NaN;

    public int PassedCount { get; private set; }
    public bool Passed(int index) => passed[index];
    public float Split(int index) => splits[index];

    /// <summary>The splits so far, in checkpoint order; NaN where a checkpoint was not passed.</summary>
    public float[] Times()
    {
        var t = new float[Checkpoints];
        for (int i = 0; i < Checkpoints; i++) t[i] = passed[i] ? splits[i] : float.NaN;
        return t;
    }

    public bool AllPassed => PassedCount == Checkpoints;

    public void Pass(int index)
    {
        if ((uint)index >= Checkpoints || passed[index] || runTime == null) return;
        float t = runTime();
        passed[index] = true;
        splits[index] = t;
        PassedCount++;
        if (label == null) return;
        string text = $"Split {index + 1}/{Checkpoints}  {FinishPanel.RunTime(t)}";
        if (index < bestSplits.Length && float.IsFinite(bestSplits[index]))
        {
            float d = t - bestSplits[index];
            text += "   " + FinishPanel.Difference(d);
            label.Color = d <= 0f ? new Color(0.45f, 1f, 0.5f, 1f) : new Color(1f, 0.45f, 0.4f, 1f);
        }
        else label.Color = Color.White;
        label.Text = text;
        box?.SetActive(true);
        shownAt = World.Clock.Time;
    }

    public override void OnFrame()
    {
        if (!float.IsNaN(shownAt) && World.Clock.Time - shownAt >= showFor)
        {
            box?.SetActive(false);
            shownAt = float.NaN;
        }
    }
}

/// <summary>A checkpoint's trigger: the player's car passing it hands its split to <see cref="SplitTimes"/>.</summary>
public sealed class SplitGate : Component
{
    public SplitTimes? splits;
    public Car? car;
    public int index;

    public override void OnTriggerEntered(Collider other)
    {
        if (car != null && other.Node.GetComponentInParent<Car>() == car) splits?.Pass(index);
    }
}
