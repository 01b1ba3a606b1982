using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Scene;

/// <summary>A bar that fills from the start line to the finish as the car gets along the road.</summary>
public sealed class StageProgressBar : Component
{
    public StageRun? run;
    public RectTransform? fill;
    public float width = 400f;
    private float[] along = Array.Empty<float>();
    private float shown = -1f;

    /// <summary>The share of the way from the start line to the finish line at a distance along the road.</summary>
    public static float Share(float distance, float start, float finish) =>
        finish <= start ? 0f : System.Math.Clamp((distance - start) / (finish - start), 0f, 1f);

    public override void OnFirstFrame()
    {
        if (run == null) return;
        var m = run.Midline;
        along = new float[m.Count];
        for (int i = 1; i < m.Count; i++) along[i] = along[i - 1] + Vec3.Distance(m[i - 1], m[i]);
    }

    public override void OnFrame()
    {
        if (run?.Progress == null || fill == null || along.Length == 0) return;
        float d = along[System.Math.Clamp(run.Progress.LastPassed, 0, along.Length - 1)];
        float share = run.Finished ? 1f : Share(d, run.StartLine, run.FinishLine);
        // Whole pixels of the design size: a change smaller than that shows nothing.
        float w = MathF.Round(share * width);
        if (w == shown) return;
        shown = w;
        fill.SizeDelta = new Vec2(w, fill.SizeDelta.Y);
    }
}
