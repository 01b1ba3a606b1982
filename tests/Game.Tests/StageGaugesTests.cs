/*
 * Checks the pure functions behind the stage gauges, which turn engine speed, road position and
 * gear into lamps, a bar share and a text, including values outside the normal range.
 */
using Rallyline.Game.Scene;

namespace Game.Tests;

public class StageGaugesTests
{
    /// <summary>
    /// At 4000 rpm the share is 3100 / 6100, and 21 lamps times that is about 10.67; the expected
    /// 11 rules out plain truncation.
    /// </summary>
    [Theory]
    [InlineData(900f, 0)]       // idle: dark
    [InlineData(500f, 0)]       // below idle
    [InlineData(7000f, 21)]     // redline: all lit
    [InlineData(9000f, 21)]     // over-rev stays at all
    [InlineData(4000f, 11)]     // about half way
    [InlineData(float.NaN, 0)]
    public void Lamps_light_from_idle_to_the_redline(float rpm, int lit) =>
        Assert.Equal(lit, RevCounter.LampsLit(rpm, 900f, 7000f, 21));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(12f, 0f)]
    [InlineData(971.5f, 0.5f)]
    [InlineData(1931f, 1f)]
    [InlineData(5000f, 1f)]
    public void The_bar_fills_from_the_start_line_to_the_finish(float along, float share) =>
        Assert.Equal(share, StageProgressBar.Share(along, 12f, 1931f), 3);

    [Theory]
    [InlineData(-1, "R")]
    [InlineData(0, "N")]
    [InlineData(3, "3")]
    [InlineData(42, "8")]
    public void Gears_read_as_the_driver_knows_them(int gear, string text) => Assert.Equal(text, RevCounter.GearText(gear));
}
