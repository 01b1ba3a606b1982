using Rallyline.Platform;
using Rallyline.Vehicle;

namespace Rallyline.Game.Scene;

/// <summary>
/// Cameras standing beside the road, as a television crew would place them: every so many metres, a few metres off
/// the edge on alternate sides, each watching the car go by. The one the car has most recently come in range of (the
/// nearest ahead, or the last passed) is the one that films.
/// </summary>
public sealed class TracksideCameras : Component
{
    public Car? car;
    public Camera? camera;
    /// <summary>Where the cameras stand, in road order.</summary>
    public Vec3[] posts = [];
    /// <summary>Distance along the road of each post.</summary>
    public float[] postAlong = [];
    /// <summary>Distance along the road of each midline point, and the midline itself.</summary>
    public float[] along = [];
    public IReadOnlyList<Vec3> midline = [];
    /// <summary>How far ahead of a post its camera takes over.</summary>
    public float takeOver = 60f;

    private int nearest;

    /// <summary>The post filming now.</summary>
    public int Current { get; private set; } = -1;

    /// <summary>Posts every <paramref name="spacing"/> metres, <paramref name="aside"/> metres from the midline, alternating sides.</summary>
    public static (Vec3[] posts, float[] at) Place(IReadOnlyList<Vec3> midline, float[] along, float spacing = 140f, float aside = 11f, float up = 2.6f)
    {
        var posts = new List<Vec3>();
        var at = new List<float>();
        int side = 1, i = 0;
        for (float d = spacing * 0.5f; along.Length > 1 && d < along[^1]; d += spacing)
        {
            while (i + 1 < along.Length && along[i + 1] < d) i++;
            int j = System.Math.Min(i + 1, midline.Count - 1);
            var dir = midline[j] - midline[i];
            dir.Y = 0;
            if (dir.LengthSquared() < 1e-8f) continue;
            dir = Vec3.Normalize(dir);
            var right = new Vec3(dir.Z, 0, -dir.X);
            posts.Add(midline[i] + right * (aside * side) + new Vec3(0, up, 0));
            at.Add(d);
            side = -side;
        }
        return (posts.ToArray(), at.ToArray());
    }

    public override void OnLateFrame()
    {
        if (car == null || camera == null || posts.Length == 0 || !camera.Enabled) return;
        // Where the car is along the road: the nearest midline point, searched near the last one.
        var p = car.Position;
        int best = nearest;
        float bestD = float.MaxValue;
        int from = System.Math.Max(0, nearest - 40), to = System.Math.Min(midline.Count - 1, nearest + 80);
        if (Current < 0) { from = 0; to = midline.Count - 1; }
        for (int k = from; k <= to; k++)
        {
            float d = new Vec2(midline[k].X - p.X, midline[k].Z - p.Z).LengthSquared();
            if (d < bestD) { bestD = d; best = k; }
        }
        nearest = best;
        float here = along.Length > best ? along[best] : 0f;
        // The first post not yet passed by more than a little, once the car is within its reach.
        int post = 0;
        while (post + 1 < postAlong.Length && postAlong[post] < here - 25f) post++;
        if (postAlong[post] - here > takeOver && post > 0) post--;
        Current = post;
        var node = camera.Node;
        node.Position = posts[post];
        var look = car.Position + new Vec3(0, 0.8f, 0) - node.Position;
        if (look.LengthSquared() > 1e-6f) node.Rotation = Angles.LookRotation(Vec3.Normalize(look), Vec3.UnitY);
        // A long lens for a car far off, wider as it comes close.
        camera.FieldOfView = System.Math.Clamp(2400f / MathF.Max(20f, look.Length()), 18f, 60f);
    }
}
