using Rallyline.Platform;

namespace Rallyline.Road;

/// <summary>One point of a road's shape: its height mode, tilts and straight-section flags.</summary>
public class Marker : Component
{
    public enum Mode { Relative = 0, Absolute = 1 }

    public bool m_start;
    public bool m_end;
    public Mode mode = Mode.Relative;
    public float heightOffset;
    public float height;
    public int elevationResolution;
    public float leftTilt;
    public float rightTilt;

    /// <summary>Starts a straight section; setting it clears <see cref="end"/>.</summary>
    public bool start
    {
        get => m_start;
        set { m_start = value; m_end = false; }
    }

    /// <summary>Ends a straight section; setting it clears <see cref="start"/>.</summary>
    public bool end
    {
        get => m_end;
        set { m_end = value; m_start = false; }
    }

    public bool straight => m_start || m_end;
}

/// <summary>A point along the road centre with its height, tilts and the elevation curve piece that starts there.</summary>
public class ControlPoint
{
    public Vec3 position;
    public bool marker;
    public float distance;
    public float leftTilt;
    public float rightTilt;
    public float heightOffset;
    public Vec3 p1;
    public Vec3 c1;
    public Vec3 c2;
    public Vec3 p2;

    public ControlPoint(Vec3 position, bool marker, float distance, float leftTilt, float rightTilt, float heightOffset)
    {
        this.position = position;
        this.marker = marker;
        this.distance = distance;
        this.leftTilt = leftTilt;
        this.rightTilt = rightTilt;
        this.heightOffset = heightOffset;
    }

    public override string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "pos: {0:F4},{1:F4},{2:F4}, marker: {3}, distance:{4}", position.X, position.Y, position.Z, marker, distance);
}
