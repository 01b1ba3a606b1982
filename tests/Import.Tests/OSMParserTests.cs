/*
 * Exercises the import of OSM map documents into projected nodes, roads and a centre point. Most
 * tests build a small document in a string and hand it to the parser, whose constructor throws on
 * bad input while TryParse returns false and logs one error. Small documents fix which elements
 * and tags count, a table of broken ones fixes which element and attribute each error names, and a
 * second class checks how document text is quoted in the log. Both classes clear the log before
 * each test, because several asserts count its lines.
 */
using System.Globalization;
using Rallyline.Import;
using Rallyline.Platform;

namespace Import.Tests;

public class OSMParserTests
{
    public OSMParserTests()
    {
        new World();
        Log.Clear();
    }

    /// <summary>
    /// Goes through the constructor, so a bad document surfaces as an exception here.
    /// </summary>
    private static OSMParser Parse(string xml) => new(new TextResource("map.osm", xml));

    /// <summary>
    /// Supplies the declaration and root element; tests about the prolog, the root or nesting write
    /// out their whole document instead.
    /// </summary>
    private static string Doc(string body) => $"<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<osm version=\"0.6\">\n{body}\n</osm>";

    /// <summary>
    /// Way 11 has its key written "Highway", and node 4, far from the others, is used by that way
    /// alone. Way 12 carries two highway tags.
    /// </summary>
    private const string Sample = """
        <node id="1" lat="47.0" lon="8.0"/>
        <node id="2" lat="47.001" lon="8.002"/>
        <node id="3" lat="46.999" lon="8.001"/>
        <node id="4" lat="48.5" lon="9.5"/>
        <way id="10">
          <nd ref="1"/><nd ref="2"/><nd ref="3"/>
          <tag k="highway" v="track"/>
          <tag k="surface" v="gravel"/>
        </way>
        <way id="11">
          <nd ref="3"/><nd ref="4"/>
          <tag k="Highway" v="primary"/>
        </way>
        <way id="12">
          <nd ref="2"/><nd ref="1"/>
          <tag k="highway" v="service"/>
          <tag k="highway" v="residential"/>
        </way>
        """;

    [Fact]
    public void Nodes_are_projected_and_roads_kept_in_document_order()
    {
        var p = Parse(Doc(Sample));
        // Nodes are kept whether or not a road uses them, so node 4 counts too.
        Assert.Equal(4, p.nodes.Count);
        var n2 = p.nodes[2];
        // The float literal matters: the parser narrows a coordinate to float before projecting
        // it, and the double 8.002 could give a different x.
        Assert.Equal((float)MercatorProjection.lonToX(8.002f), n2.X);
        Assert.Equal((float)MercatorProjection.latToY(47.001f), n2.Y);
        // As a Vec3 the projected Y becomes Z, and the height is zero.
        Assert.Equal(new Vec3(n2.X, 0, n2.Y), (Vec3)n2);

        // Way 11 is missing because the key is matched with regard to case.
        Assert.Equal(new ulong[] { 10, 12 }, p.roads.Select(r => r.ID));
        Assert.Equal(new ulong[] { 1, 2, 3 }, p.roads[0].NodeIDs);
        Assert.Equal("track", p.roads[0].roadType);
        Assert.Equal("residential", p.roads[1].roadType); // the last "highway" tag decides
    }

    [Fact]
    public void The_centre_covers_road_nodes_only()
    {
        var p = Parse(Doc(Sample));
        // Node 4 is left out; at 48.5, 9.5 it would pull the centre far to the north-east.
        Vec3[] used = [p.nodes[1], p.nodes[2], p.nodes[3]];
        // The centre is the middle of the extremes, not an average of the nodes: longitudes 8.0 to
        // 8.002 put it at about 8.001.
        float cx = (used.Min(v => v.X) + used.Max(v => v.X)) / 2, cz = (used.Min(v => v.Z) + used.Max(v => v.Z)) / 2;
        // Near x = 890,000 neighbouring floats are 0.0625 apart, so a tolerance of 0.01 demands
        // the very same value.
        Assert.Equal(cx, p.center.X, 0.01f);
        Assert.Equal(cz, p.center.Z, 0.01f);
        Assert.Equal(0f, p.center.Y);
    }

    [Fact]
    public void Ways_without_a_highway_tag_give_no_roads_and_no_centre()
    {
        // Way 6 refers to a node that does not exist, yet nothing fails: references are checked
        // only for ways that become roads.
        var p = Parse(Doc("""
            <node id="1" lat="1" lon="1"/><node id="2" lat="2" lon="2"/>
            <way id="5"><nd ref="1"/><nd ref="2"/><tag k="HIGHWAY" v="x"/><tag k="building" v="yes"/></way>
            <way id="6"><nd ref="1"/><nd ref="99"/></way>
            """));
        Assert.Equal(2, p.nodes.Count);
        Assert.Empty(p.roads);
        Assert.Equal(Vec3.Zero, p.center);
    }

    [Fact]
    public void A_later_node_with_the_same_id_replaces_the_earlier()
    {
        var p = Parse(Doc("""<node id="7" lat="1" lon="1"/><node id="7" lat="2" lon="3"/>"""));
        Assert.Single(p.nodes);
        Assert.Equal((float)MercatorProjection.lonToX(3), p.nodes[7].X);
    }

    [Fact]
    public void A_missing_document_gives_an_empty_parser()
    {
        // Null counts as an empty map: no exception and no log line.
        var p = new OSMParser(null);
        Assert.Empty(p.nodes);
        Assert.Empty(p.roads);
        Assert.Equal(Vec3.Zero, p.center);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Numbers_are_read_the_same_under_any_locale()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German uses the comma for decimals and the dot for grouping, so a parse that
            // followed the locale would read -12.5 as -125.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // Also covers a leading plus sign. Both numbers are exact in float, so the expected
            // values need no float literals.
            var p = Parse(Doc("""<node id="1" lat="-12.5" lon="+100.25"/>"""));
            Assert.Equal((float)MercatorProjection.lonToX(100.25), p.nodes[1].X);
            Assert.Equal((float)MercatorProjection.latToY(-12.5), p.nodes[1].Y);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Only_top_level_elements_under_osm_are_selected()
    {
        // The nested node has no lat or lon and would raise an error if it were selected, so the
        // test also shows that it is not even examined.
        var p = Parse("""<osm><node id="1" lat="0" lon="0"/><other><node id="2"/><way id="3"><tag k="highway" v="x"/></way></other></osm>""");
        Assert.Equal(new ulong[] { 1 }, p.nodes.Keys);
        Assert.Empty(p.roads);
        // A different root element gives an empty result, not an error.
        Assert.Empty(Parse("""<map><node id="1"/></map>""").nodes);
    }

    // ---- hostile documents -------------------------------------------------

    public static TheoryData<string, string, string?, string> Hostile() => new()
    {
        // document, element named, attribute named, message fragment
        {
            """<?xml version="1.0"?><!DOCTYPE lolz [<!ENTITY lol "lol"><!ENTITY lol2 "&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;"><!ENTITY lol3 "&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;">]><osm><way id="1"><tag k="highway" v="&lol3;"/></way></osm>""",
            null!, null, "DTD"
        },
        {
            """<?xml version="1.0"?><!DOCTYPE osm [<!ENTITY xxe SYSTEM "file:///etc/passwd">]><osm><way id="1"><tag k="highway" v="&xxe;"/></way></osm>""",
            null!, null, "DTD"
        },
        { """<?xml version="1.0"?><!DOCTYPE osm SYSTEM "http://example.invalid/osm.dtd"><osm/>""", null!, null, "DTD" },
        { """<osm><way id="1"><tag k="highway" v="&undeclared;"/></way></osm>""", null!, null, "not well-formed" },
        { """<osm><node id="1" lat="1" lon="1"/><way id="2"><nd ref="1"/>""", null!, null, "not well-formed" },
        { "", null!, null, "not well-formed" },
        { Doc("""<node lat="1" lon="1"/>"""), "\"node\" element", "id", "no \"id\" attribute" },
        { Doc("""<node id="5" lon="1"/>"""), "\"node\" element 5", "lat", "no \"lat\" attribute" },
        { Doc("""<node id="5" lat="1"/>"""), "\"node\" element 5", "lon", "no \"lon\" attribute" },
        { Doc("""<node id="-5" lat="1" lon="1"/>"""), "\"node\" element", "id", "not a non-negative integer" },
        { Doc("""<node id="18446744073709551616" lat="1" lon="1"/>"""), "\"node\" element", "id", "not a non-negative integer" },
        { Doc("""<node id="5" lat="1,5" lon="1"/>"""), "\"node\" element 5", "lat", "not a decimal number" },
        { Doc("""<node id="5" lat="1e3" lon="1"/>"""), "\"node\" element 5", "lat", "not a decimal number" },
        { Doc("""<node id="5" lat="NaN" lon="1"/>"""), "\"node\" element 5", "lat", "not a decimal number" },
        { Doc("""<node id="5" lat="1" lon="Infinity"/>"""), "\"node\" element 5", "lon", "not a decimal number" },
        { Doc("""<way lat="1"/>"""), "\"way\" element", "id", "no \"id\" attribute" },
        { Doc("""<way id="3"><nd ref="1"/><nd/></way>"""), "\"nd\" element 2 of way 3", "ref", "no \"ref\" attribute" },
        { Doc("""<way id="3"><tag v="x"/></way>"""), "\"tag\" element 1 of way 3", "k", "no \"k\" attribute" },
        { Doc("""<way id="3"><tag k="name" v="x"/><tag k="highway"/></way>"""), "\"tag\" element 2 of way 3", "v", "no \"v\" attribute" },
        { Doc("""<node id="1" lat="1" lon="1"/><way id="3"><nd ref="1"/><nd ref="9"/><tag k="highway" v="x"/></way>"""), "\"nd\" element 2 of way 3", "ref", "9 names no node" },
        { Doc("""<node id="1" lat="1" lon="1"/><way id="3"><nd ref="9"/><nd ref="1"/><tag k="highway" v="x"/></way>"""), "\"nd\" element 1 of way 3", "ref", "9 names no node" },
        { Doc("""<way id="3"><nd ref="9"/><tag k="highway" v="x"/></way>"""), "\"nd\" element 1 of way 3", "ref", "9 names no node" },
        { """<?xml version="1.0-"?><osm/>""", null!, null, "not well-formed" },
        { """<?xml version="2.0"?><osm/>""", null!, null, "not well-formed" },
        { Doc("""<node id="5" lat="1" lon="3.4e38"/>"""), "\"node\" element 5", "lon", "not a decimal number" },
        { Doc("""<node id="5" lat="1" lon="340000000000000000000000000000000000000"/>"""), "\"node\" element 5", "lon", "outside -180..180" },
        { Doc("""<node id="5" lat="1" lon="-180.5"/>"""), "\"node\" element 5", "lon", "outside -180..180" },
    };

    /// <summary>
    /// The limits themselves are allowed, while the broken documents below include -180.5. The
    /// latitude of 89.9 lies beyond the projection's 89.5 limit and is clamped, which keeps Y
    /// finite.
    /// </summary>
    [Theory]
    [InlineData("180")]
    [InlineData("-180")]
    [InlineData("179.9999")]
    public void Longitudes_up_to_the_date_line_import_to_finite_positions(string lon)
    {
        var p = Parse(Doc($"""<node id="5" lat="89.9" lon="{lon}"/>"""));
        Assert.True(float.IsFinite(p.nodes[5].X) && float.IsFinite(p.nodes[5].Y));
    }

    /// <summary>
    /// Each document goes through both entry points. A null element means the fault lies in the
    /// document as a whole, such as a DTD or malformed XML. Otherwise the name includes the id once
    /// it is known, and children are counted from 1 among their own kind: the highway tag without a
    /// value after a name tag is "tag" element 2 of way 3.
    /// </summary>
    [Theory, MemberData(nameof(Hostile))]
    public void Hostile_or_broken_documents_fail_with_an_error_naming_the_fault(string xml, string? element, string? attribute, string fragment)
    {
        // Assert.Throws wants exactly this type, so an XML or format exception that leaks out of
        // the parser fails the test.
        var e = Assert.Throws<OsmImportException>(() => Parse(xml));
        Assert.Contains(fragment, e.Message);
        // Compared exactly, so a null in the table requires the exception to carry null as well.
        Assert.Equal(element, e.Element);
        Assert.Equal(attribute, e.Attribute);
        if (element != null) Assert.Contains(element, e.Message);
        if (attribute != null) Assert.Contains($"\"{attribute}\"", e.Message);

        Assert.False(OSMParser.TryParse(new TextResource("hostile.osm", xml), out var parser));
        Assert.Null(parser);
        // One error line after both calls shows that the throwing constructor logs nothing itself
        // and that TryParse reports a fault once.
        var line = Assert.Single(Log.Texts(LogLevel.Error));
        Assert.Contains("hostile.osm", line);
        Assert.Contains(fragment, line);
    }

    [Fact]
    public void A_way_tag_without_v_is_fine_unless_it_is_the_highway_tag()
    {
        // The oneway tag lacks v and is accepted, because a value is demanded only where the key
        // is highway. A missing k fails for any tag, as the table above shows.
        var p = Parse(Doc("""<node id="1" lat="1" lon="1"/><way id="3"><nd ref="1"/><tag k="oneway"/><tag k="highway" v="track"/></way>"""));
        Assert.Single(p.roads);
    }

    [Fact]
    public void Settings_component_has_its_defaults()
    {
        var s = new World().CreateNode("import").AddComponent<OSM2Tarvek>();
        Assert.Null(s.osmFile);
        // Tuples compare member by member without tolerance, which suits defaults that are plain
        // constants.
        Assert.Equal((1f, 2f, 50f), (s.scale, s.width, s.elevation));
        Assert.Null(s.material);
    }
}

/// <summary>
/// Keeps an error on one readable log line even when the document or its name contains control
/// characters: a raw line break would split the entry, and U+202E would reverse the text shown
/// after it.
/// </summary>
public class OSMParserErrorTextTests
{
    public OSMParserErrorTextTests()
    {
        new World();
        Log.Clear();
    }

    [Theory]
    // An attribute value may hold a line break as a character reference; the error shows it escaped.
    [InlineData("<node id=\"1\" lat=\"4&#10;7\" lon=\"8\"/>", "\"lat\" is \"4\\n7\"")]
    [InlineData("<node id=\"1\" lat=\"47\" lon=\"8&#x202e;\"/>", "\"lon\" is \"8\\u202e\"")]
    [InlineData("<node id=\"x&#13;y\" lat=\"47\" lon=\"8\"/>", "\"id\" is \"x\\ry\"")]
    public void Values_from_the_document_are_quoted_and_escaped_in_the_error(string body, string expected)
    {
        // The body must use character references, since XML turns a literal line break inside an
        // attribute value into a space and the parser would never see it.
        var xml = $"<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<osm version=\"0.6\">\n{body}\n</osm>";
        // The resource name holds a real line break too, so the name has to be escaped as well as
        // the values.
        Assert.False(OSMParser.TryParse(new TextResource("map\n.osm", xml), out _));
        var error = Assert.Single(Log.Texts(LogLevel.Error));
        // First the raw characters must be absent, then their escaped forms present; an error that
        // merely dropped them would pass the first half only.
        Assert.DoesNotContain('\n', error);
        Assert.DoesNotContain('\r', error);
        Assert.DoesNotContain('\u202e', error);
        // The expected text is a backslash followed by n, inside the quotes around the name.
        Assert.Contains("\"map\\n.osm\"", error);
        Assert.Contains(expected, error);
    }
}
