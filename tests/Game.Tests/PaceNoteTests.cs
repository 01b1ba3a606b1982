/*
 * Checks the pace notes generated from a road against the calls expected for its shape. RoadPen
 * draws each road piece by piece as points about a metre apart, with a surface for each point and
 * an optional height profile, and PaceNotes.Generate turns the result into notes. Tests then
 * compare the text, kind, position or link of those notes, often through Corners, which drops the
 * other kinds. A second class checks that the pace note setting survives being stored and read
 * back.
 */
using Rallyline.Game.Stages;
using Rallyline.Road;

namespace Game.Tests;

public class PaceNoteTests
{
    /// <summary>Draws a road from pieces: a straight of a length, or an arc of a radius turned through an angle (positive right).</summary>
    private sealed class RoadPen
    {
        /// <summary>
        /// Points and surfaces run in parallel, one surface for each point. Both start with one
        /// entry, and Advance adds one to each.
        /// </summary>
        private readonly List<Vec3> points = new() { Vec3.Zero };
        private readonly List<SurfaceType> surfaces = new() { SurfaceType.TARMAC };
        private double heading; // from +z towards +x
        private double x, z, s;
        private SurfaceType surface = SurfaceType.TARMAC;
        private readonly Func<double, double> height;

        /// <summary>
        /// The height is a function of the distance driven, not of x or z, so a crest can be placed
        /// after a bend by its distance along the road. Without a function the road is flat.
        /// </summary>
        public RoadPen(Func<double, double>? height = null) { this.height = height ?? (_ => 0); }

        /// <summary>
        /// Lays one point per metre; a fraction of a metre at the end is dropped. A surface given
        /// here stays in force for later pieces, arcs included, until another straight changes it.
        /// </summary>
        public RoadPen Straight(double length, SurfaceType? onto = null)
        {
            if (onto is { } o) surface = o;
            for (double d = 1; d <= length; d++) Advance(1);
            return this;
        }

        /// <summary>
        /// Steps are rounded up so that none is longer than a metre. A 30 m radius through 180
        /// degrees is 94.2 m long and becomes 95 steps of about 0.99 m.
        /// </summary>
        public RoadPen Arc(double radius, double degrees)
        {
            double turn = degrees * System.Math.PI / 180, length = System.Math.Abs(turn) * radius;
            int steps = (int)System.Math.Ceiling(length);
            for (int i = 0; i < steps; i++)
            {
                heading += turn / steps;
                Advance(length / steps);
            }
            return this;
        }

        /// <summary>
        /// Heading 0 moves along +z and 90 degrees along +x, which is why a positive turn goes
        /// right.
        /// </summary>
        private void Advance(double d)
        {
            x += System.Math.Sin(heading) * d; z += System.Math.Cos(heading) * d; s += d;
            points.Add(new Vec3((float)x, (float)height(s), (float)z));
            surfaces.Add(surface);
        }

        /// <summary>
        /// May be called more than once on the same pen, to try one road with different obstacles.
        /// </summary>
        public PaceRoad Road(IReadOnlyList<Vec3>? obstacles = null) => new() { Points = points, Surfaces = surfaces, Obstacles = obstacles, Width = 8f };
        public Vec3 Here => new((float)x, 0, (float)z);
    }

    private static List<PaceNote> Corners(PaceRoad road) => PaceNotes.Generate(road).Where(n => n.Kind == PaceNoteKind.Corner).ToList();

    public static TheoryData<string, double, double, string> Bends => new()
    {
        // name, radius, turn (degrees, + right), expected call
        { "a 30 m hairpin", 30, -180, "left hairpin" },
        { "a 200 m fast bend", 200, 45, "right 6" },
        { "a 90 degree square left", 15, -90, "left 1 square" },
        { "a 50 m bend", 50, 60, "right 3" },
        { "a 75 m bend", 75, -60, "left 4" },
        { "a 110 m bend", 110, 50, "right 5" },
        { "a 32 m bend", 32, 70, "right 2" },
        { "a long 80 m bend", 80, 120, "right 4 long" },
    };

    /// <summary>
    /// The 150 m straights on either side keep the bend clear of the road's ends. On a wrong count
    /// the message lists the corners that were called.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bends))]
    public void A_lone_bend_gets_its_direction_grade_and_modifiers(string name, double radius, double turn, string expected)
    {
        var road = new RoadPen().Straight(150).Arc(radius, turn).Straight(150).Road();
        var corners = Corners(road);
        Assert.True(corners.Count == 1, $"{name}: {PaceNotes.Format(corners)}");
        Assert.Equal(expected, corners[0].Call);
    }

    /// <summary>
    /// Two arcs in the same direction must merge into one corner, graded by the 50 m arc in either
    /// order: grade 3, as for the lone 50 m bend. Only the modifier tells whether the tight arc
    /// comes last or first.
    /// </summary>
    [Fact]
    public void A_bend_that_tightens_is_called_by_its_tightest_radius()
    {
        var road = new RoadPen().Straight(150).Arc(120, 30).Arc(50, 70).Straight(150).Road();
        var corner = Assert.Single(Corners(road));
        Assert.Equal("right 3 tightens", corner.Call);
        var opens = Assert.Single(Corners(new RoadPen().Straight(150).Arc(50, -70).Arc(120, -30).Straight(150).Road()));
        Assert.Equal("left 3 opens", opens.Call);
    }

    /// <summary>
    /// The flat straight may give no note of any kind, while the 400 m curve is only checked for
    /// corners.
    /// </summary>
    [Fact]
    public void Straights_and_gentle_curves_are_not_called()
    {
        Assert.Empty(PaceNotes.Generate(new RoadPen().Straight(600).Road()));
        Assert.Empty(Corners(new RoadPen().Straight(100).Arc(400, 30).Straight(100).Road()));
    }

    /// <summary>
    /// The distance is spoken as a link on the earlier corner: 15 m becomes "into", and 190 m is
    /// rounded to "200". The last corner has nothing after it, so its link is empty.
    /// </summary>
    [Theory]
    [InlineData(15, "into")]
    [InlineData(50, "50")]
    [InlineData(100, "100")]
    [InlineData(190, "200")]
    public void Calls_link_to_the_next_by_the_gap_between_them(double gap, string link)
    {
        var road = new RoadPen().Straight(100).Arc(40, 70).Straight(gap).Arc(40, -70).Straight(100).Road();
        var corners = Corners(road);
        Assert.Equal(2, corners.Count);
        Assert.Equal(link, corners[0].Link);
        Assert.Equal("", corners[1].Link);
    }

    [Fact]
    public void A_crest_at_speed_is_a_jump_and_after_a_hairpin_only_a_crest()
    {
        // A 1.5 m rise and fall, 10 m to either side of its top: a vertical radius of about 70 m there.
        static double Bump(double s, double at) => 1.5 * System.Math.Exp(-(s - at) * (s - at) / 200);

        var fast = PaceNotes.Generate(new RoadPen(s => Bump(s, 300)).Straight(600).Road());
        var jump = Assert.Single(fast);
        Assert.Equal(PaceNoteKind.Jump, jump.Kind);
        // The top is at 300 m; the range reaches further back than forward, since the note may be
        // placed where the rise begins.
        Assert.InRange(jump.At, 270, 310);

        // The same crest 20 m after a hairpin is met slowly.
        var slow = PaceNotes.Generate(new RoadPen(s => Bump(s, 250)).Straight(150).Arc(25, 180).Straight(400).Road());
        // The hairpin covers 150 m to about 228.5 m, so the top at 250 m follows closely. Contains
        // is used because the hairpin adds a note of its own.
        Assert.Contains(slow, n => n.Kind == PaceNoteKind.Crest);
        Assert.DoesNotContain(slow, n => n.Kind == PaceNoteKind.Jump);
    }

    [Fact]
    public void A_dip_is_called()
    {
        // A hollow 1.2 m deep with its lowest point at 200 m. At the start the curve is
        // practically zero, which fits the pen's first point at the origin.
        static double Dip(double s) => -1.2 * System.Math.Exp(-(s - 200) * (s - 200) / 128);
        var note = Assert.Single(PaceNotes.Generate(new RoadPen(Dip).Straight(400).Road()));
        Assert.Equal("dip", note.Call);
    }

    /// <summary>
    /// The 8 m of gravel at 200 m must give no call, neither onto it nor back to tarmac. The
    /// lasting change starts at 200 + 8 + 100 = 308 m, inside the range asserted.
    /// </summary>
    [Fact]
    public void A_change_of_surface_is_called_where_it_starts_and_a_patch_is_not()
    {
        var road = new RoadPen().Straight(200).Straight(8, SurfaceType.GRAVEL).Straight(100, SurfaceType.TARMAC)
            .Straight(200, SurfaceType.GRAVEL).Road();
        var calls = PaceNotes.Generate(road).Where(n => n.Kind == PaceNoteKind.Surface).ToList();
        var onto = Assert.Single(calls);
        Assert.Equal("onto gravel", onto.Call);
        Assert.InRange(onto.At, 306, 312);
    }

    [Fact]
    public void A_tree_on_the_inside_says_dont_cut_and_one_outside_does_not()
    {
        // The 80 degree bend is drawn in two halves so that Here can be read at its middle.
        var pen = new RoadPen().Straight(150).Arc(45, 40);
        var apex = pen.Here;
        pen.Arc(45, 40).Straight(150);
        // The turn is to the right; at the apex the road heads about 40 degrees right of +z.
        double h = 40 * System.Math.PI / 180;
        // For a heading h the road runs along (sin h, cos h) in x and z, so its right-hand side is
        // (cos h, -sin h), about (0.77, -0.64) at 40 degrees. Adding it puts the tree inside the
        // right turn, subtracting it outside.
        var right = new Vec3((float)System.Math.Cos(h), 0, (float)-System.Math.Sin(h));
        var inside = Assert.Single(Corners(pen.Road(new[] { apex + right * 8f })));
        Assert.EndsWith("don't cut", inside.Call);
        var outside = Assert.Single(Corners(pen.Road(new[] { apex - right * 8f })));
        Assert.DoesNotContain("don't cut", outside.Call);
    }

    /// <summary>
    /// Radii sit just under the upper limit of each grade, and 299 and 301 lie on either side of
    /// the last one.
    /// </summary>
    [Theory]
    [InlineData(24f, 1)]
    [InlineData(39f, 2)]
    [InlineData(59f, 3)]
    [InlineData(89f, 4)]
    [InlineData(139f, 5)]
    [InlineData(299f, 6)]
    [InlineData(301f, 7)]
    public void Grades_follow_the_radius_table(float radius, int grade) => Assert.Equal(grade, PaceNotes.GradeOf(radius));
}

public class PaceNoteSettingTests
{
    /// <summary>
    /// Choice 0 turns the notes off; higher choices index PaceNoteTimings, whose steps run from 4
    /// through 0 to -4 in these rows.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(1, true, 4)]
    [InlineData(3, true, 0)]
    [InlineData(5, true, -4)]
    public void Each_pace_note_choice_is_read_back_as_it_was_chosen(int choice, bool on, int steps)
    {
        var prefs = new Rallyline.Platform.PrefStore();
        prefs.SetInt(Rallyline.Game.Scene.PaceNoteStrip.EnabledKey, choice == 0 ? 0 : 1);
        // Choice 0 stores no timing, so its steps value is not checked at the end either.
        if (choice > 0) prefs.SetInt(Rallyline.Game.Scene.PaceNoteStrip.TimingKey, Rallyline.Game.Levels.SettingsPanel.PaceNoteTimings[choice].Steps);
        Assert.Equal(choice, Rallyline.Game.Levels.SettingsPanel.PaceNoteChoice(prefs));
        Assert.Equal(on, prefs.GetInt(Rallyline.Game.Scene.PaceNoteStrip.EnabledKey, 1) != 0);
        if (on) Assert.Equal(steps, prefs.GetInt(Rallyline.Game.Scene.PaceNoteStrip.TimingKey, 0));
    }
}
