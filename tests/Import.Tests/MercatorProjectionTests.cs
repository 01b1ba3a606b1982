/*
 * Pins down the conversion between degrees and projected metres: its constants, each axis alone,
 * and the paired calls that take longitude first. Forward results are compared with known values,
 * and inverse results with the input they came from. Latitudes are limited to 89.5 degrees either
 * way, since the projection runs to infinity at the poles.
 */
using Rallyline.Import;

namespace Import.Tests;

public class MercatorProjectionTests
{
    [Fact]
    public void Constants_have_their_derived_values()
    {
        Assert.Equal(0.08181919092890692, MercatorProjection.ECCENT, 1e-15);
        // COM is half of ECCENT.
        Assert.Equal(0.04090959546445346, MercatorProjection.COM, 1e-15);
        Assert.Equal(MercatorProjection.R_MINOR / MercatorProjection.R_MAJOR, MercatorProjection.RATIO);
    }

    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(180.0, System.Math.PI * 6378137.0)]
    [InlineData(-90.0, -System.Math.PI / 2 * 6378137.0)]
    public void Longitude_maps_linearly(double lon, double x)
    {
        // The longitude in radians times 6378137, so 180 degrees gives about 20,037,508 m.
        Assert.Equal(x, MercatorProjection.lonToX(lon), 1e-6);
        Assert.Equal(lon, MercatorProjection.xToLon(x), 1e-12);
    }

    [Fact]
    public void Latitude_zero_and_forty_five()
    {
        Assert.Equal(0.0, MercatorProjection.latToY(0), 1e-9);
        // Narrow enough to tell the ellipsoid from a sphere: the spherical formula gives about
        // 5.62e6 here.
        Assert.InRange(MercatorProjection.latToY(45), 5.58e6, 5.60e6);
        Assert.Equal(-MercatorProjection.latToY(45), MercatorProjection.latToY(-45), 1e-6);
    }

    [Theory]
    [InlineData(90.0, 89.5)]
    [InlineData(1000.0, 89.5)]
    [InlineData(-95.0, -89.5)]
    public void Latitudes_beyond_the_limit_are_clamped(double lat, double limit) =>
        Assert.Equal(MercatorProjection.latToY(limit), MercatorProjection.latToY(lat));

    [Fact]
    public void Latitude_round_trips_within_a_billionth_of_a_degree()
    {
        // A step of 0.25 is exact in binary, so the loop does reach 89.5.
        for (double lat = -89.5; lat <= 89.5; lat += 0.25)
            Assert.Equal(lat, MercatorProjection.yToLat(MercatorProjection.latToY(lat)), 1e-9);
        // Adds values off that grid, close to zero and close to the limit.
        foreach (double lat in new[] { -89.5, -60.123456789, 0.000001, 47.3769, 89.4999999 })
            Assert.Equal(lat, MercatorProjection.yToLat(MercatorProjection.latToY(lat)), 1e-9);
    }

    [Fact]
    public void Pixel_and_geo_coordinates_are_inverse_pairs()
    {
        var xy = MercatorProjection.toPixel(8.5417, 47.3769);
        Assert.Equal(2, xy.Length);
        Assert.Equal(MercatorProjection.lonToX(8.5417), xy[0]);
        Assert.Equal(MercatorProjection.latToY(47.3769), xy[1]);
        var back = MercatorProjection.toGeoCoord(xy[0], xy[1]);
        Assert.Equal(8.5417, back[0], 1e-9);
        Assert.Equal(47.3769, back[1], 1e-9);
    }
}
