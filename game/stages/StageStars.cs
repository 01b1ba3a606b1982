namespace Rallyline.Game.Stages;

/// <summary>
/// The one star rule of a stage: its three target times, and the stars a finishing time earns against them. The
/// result panels and the finish bonus both count by it.
/// </summary>
public static class StageStars
{
    /// <summary>The three-, two- and one-star times: authored, or derived from the road between the lines.</summary>
    public static float[] Targets(StageData data, float roadLength)
    {
        if (data.StarTimes.Count >= 3 && data.StarTimes.Take(3).All(t => float.IsFinite(t) && t > 0))
            return data.StarTimes.Take(3).OrderBy(t => t).ToArray();
        // Average speeds of a quick, a fair and a steady run.
        float l = MathF.Max(100f, roadLength);
        return new[] { MathF.Round(l / 28f), MathF.Round(l / 23f), MathF.Round(l / 17f) };
    }

    /// <summary>Stars for a finishing time: 3 at or under the first target, 0 over the last or for no time at all.</summary>
    public static int Stars(float time, IReadOnlyList<float> targets)
    {
        if (!float.IsFinite(time) || time <= 0f) return 0;
        for (int i = 0; i < 3 && i < targets.Count; i++)
            if (time <= targets[i]) return 3 - i;
        return 0;
    }
}
