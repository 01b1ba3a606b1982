using Rallyline.Platform;

namespace Rallyline.Projection;

internal static class GuideRing
{
    /// <summary>The closed outline a–b–c–d as four guide lines.</summary>
    public static void Draw(GuideLines g, Vec3 a, Vec3 b, Vec3 c, Vec3 d, Color color, float duration)
    {
        g.Line(a, b, color, duration);
        g.Line(b, c, color, duration);
        g.Line(c, d, color, duration);
        g.Line(d, a, color, duration);
    }
}
