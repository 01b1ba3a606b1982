using Rallyline.Platform;
using Rallyline.Platform.UI;
using Rallyline.Vehicle;
using Rallyline.Road;
using Rallyline.Surface;

namespace Rallyline.Game.Stages;

/// <summary>Small geometry helpers of the stage scene.</summary>
public static class StageGeometry
{
    /// <summary>The heading (degrees, +z turned towards +x) of a horizontal direction.</summary>
    public static float HeadingOf(Vec3 direction) => MathF.Atan2(direction.X, direction.Z) * Angles.Rad2Deg;

    /// <summary>The point <paramref name="distance"/> metres along a polyline and the direction of travel there.</summary>
    public static (Vec3 point, Vec3 direction, int index) Along(IReadOnlyList<Vec3> line, float distance)
    {
        float travelled = 0f;
        for (int i = 1; i < line.Count; i++)
        {
            var seg = line[i] - line[i - 1];
            var flat = new Vec3(seg.X, 0, seg.Z);
            float len = flat.Length();
            if (len < 1e-5f) continue;
            if (travelled + len >= distance)
                return (line[i - 1] + seg * ((distance - travelled) / len), flat / len, i);
            travelled += len;
        }
        var last = new Vec3(line[^1].X - line[^2].X, 0, line[^1].Z - line[^2].Z);
        return (line[^1], Vec3.Normalize(last), line.Count - 1);
    }

    /// <summary>Where the start and finish lines lie along a built road's midline of <paramref name="length"/> metres.</summary>
    public static (float start, float finish) Lines(float length, StageData data) =>
        (MathF.Min(data.StartDistance, length * 0.25f), MathF.Max(length - data.FinishDistance, length * 0.75f));

    /// <summary>A stage's length as the game states it (hints, tables): "1.7 km".</summary>
    public static string LengthText(float metres) =>
        (metres / 1000f).ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " km";

    /// <summary>Horizontal length of a polyline.</summary>
    public static float Length(IReadOnlyList<Vec3> line)
    {
        float s = 0f;
        for (int i = 1; i < line.Count; i++) s += new Vec2(line[i].X - line[i - 1].X, line[i].Z - line[i - 1].Z).Length();
        return s;
    }
}
