namespace Rallyline.Import;

/// <summary>Elliptical Mercator projection between degrees and metres, in double precision.</summary>
public static class MercatorProjection
{
    public static readonly double R_MAJOR = 6378137.0;
    public static readonly double R_MINOR = 6356752.3142;
    public static readonly double RATIO = R_MINOR / R_MAJOR;
    public static readonly double ECCENT = System.Math.Sqrt(1.0 - RATIO * RATIO);
    public static readonly double COM = 0.5 * ECCENT;
    public static readonly double DEG2RAD = System.Math.PI / 180.0;
    public static readonly double RAD2Deg = 180.0 / System.Math.PI;
    public static readonly double PI_2 = System.Math.PI / 2.0;

    /// <summary>[easting, northing] in metres.</summary>
    public static double[] toPixel(double lon, double lat) => [lonToX(lon), latToY(lat)];

    /// <summary>[longitude, latitude] in degrees.</summary>
    public static double[] toGeoCoord(double x, double y) => [xToLon(x), yToLat(y)];

    public static double lonToX(double lon) => R_MAJOR * DegToRad(lon);

    /// <summary>Northing in metres; latitudes beyond ±89.5 degrees are clamped, where the projection runs off to infinity.</summary>
    public static double latToY(double lat)
    {
        lat = System.Math.Min(89.5, System.Math.Max(lat, -89.5));
        double phi = DegToRad(lat);
        double con = ECCENT * System.Math.Sin(phi);
        con = System.Math.Pow((1.0 - con) / (1.0 + con), COM);
        double ts = System.Math.Tan(0.5 * (System.Math.PI * 0.5 - phi)) / con;
        return 0 - R_MAJOR * System.Math.Log(ts);
    }

    public static double xToLon(double x) => RadToDeg(x) / R_MAJOR;

    /// <summary>The inverse of <see cref="latToY"/> by fixed-point iteration, at most 15 corrections.</summary>
    public static double yToLat(double y)
    {
        double ts = System.Math.Exp(-y / R_MAJOR);
        double phi = PI_2 - 2 * System.Math.Atan(ts);
        double dphi = 1.0;
        int i = 0;
        while (System.Math.Abs(dphi) > 0.000000001 && i < 15)
        {
            double con = ECCENT * System.Math.Sin(phi);
            dphi = PI_2 - 2 * System.Math.Atan(ts * System.Math.Pow((1.0 - con) / (1.0 + con), COM)) - phi;
            phi += dphi;
            i++;
        }
        return RadToDeg(phi);
    }

    private static double DegToRad(double deg) => deg * DEG2RAD;
    private static double RadToDeg(double rad) => rad * RAD2Deg;
}
