/*
 * Tests the editor's document: edits change the stage file's bytes, the parsed Data and the live
 * road together, and undo and redo step through them. The tests open a fixture, apply edits, then
 * compare bytes, parsed values or hashes of the built stage. Byte comparison is the strictest of
 * these, since it also catches changes in layout that parsing would hide. Tests that save write to
 * a temporary directory and delete it in a finally block.
 */
using Rallyline.Editor;
using Rallyline.Game.Stages;
using Rallyline.Road;

namespace Editor.Tests;

/// <summary>
/// Covers undo and redo, saving and reopening, custom stages, and input that must be refused
/// without leaving an edit behind.
/// </summary>
public class DocumentTests
{
    /// <summary>Every kind of edit, many times over, chosen by a seed.</summary>
    private static int EditAtRandom(EditorDocument doc, Random rng, int steps)
    {
        for (int s = 0; s < steps; s++)
        {
            // Read again at each step because inserts and deletes change the number of markers,
            // and an old count could give an index out of range.
            int n = doc.MarkerCount;
            int i = rng.Next(n);
            var m = doc.Marker(i);
            switch (rng.Next(16))
            {
                case 0: doc.MoveMarker(i, m.X + rng.Next(-30, 30), m.Z + rng.Next(-30, 30)); break;
                // Moves twice before the release, so the drag passes through an intermediate
                // position that must not end up as the final one.
                case 1: { var d = doc.BeginDrag(i); d.Move(m.X + 5, m.Z - 5); d.Move(m.X + 10, m.Z - 7); d.Release(); break; }
                // InsertBetween is given an index that has a piece of road in biarcChain. A marker
                // without one, such as the last on an open road, gets InsertAfter.
                case 2: if (i < doc.Live.Road.biarcChain.Count) doc.InsertBetween(i); else doc.InsertAfter(i); break;
                // Deletes from four markers upwards, so the road keeps at least three.
                case 3: if (n > 3) doc.DeleteMarker(i); break;
                case 4: doc.SetHeightOffset(i, rng.Next(0, 30) / 10f); break;
                case 5: doc.SetTilt(i, -rng.Next(0, 5) / 10f, rng.Next(0, 5) / 10f); break;
                case 6: doc.SetClosed(!doc.Live.Road.closed); break;
                // ConvertToStraight takes no index and works on the selection, so the marker has
                // to be selected first.
                case 7: doc.Select(i); doc.ConvertToStraight(); break;
                // The lower bound of Next is included and the upper one is not, so the type runs
                // from -1 to the last segment index.
                case 8: doc.SetSegmentType(rng.Next(doc.TileCount()), rng.Next(-1, doc.Live.Road.segments.segments.Count)); break;
                case 9: doc.SetFlatness(0, rng.Next(0, 10) / 10f, 0.5f); break;
                case 10: doc.SetElevationMethod((Tarvek.ElevationMethod)rng.Next(3)); break;
                case 11: doc.AddCoin(rng.Next(0, 2000), rng.Next(-3, 3)); break;
                // The times must rise. Step 7 gives 107, 127 and 157, which keeps them in order
                // for every step.
                case 12: doc.SetStarTimes([100 + s, 120 + s, 150 + s]); break;
                case 13: doc.SetName("Edited " + s); break;
                case 14: doc.SetThemeName(rng.Next(2) == 0 ? "dusk" : "autumn"); break;
                case 15: doc.SetHints("A test stage.", "Tarmac all the way."); break;
            }
        }
        // Some picks change nothing (a control removed where there is none) and leave no edit behind.
        return doc.UndoCount;
    }

    [Theory]
    [InlineData("themeadows.json", 1)]
    [InlineData("grassland.json", 2)]
    [InlineData("challenge4.json", 3)]
    [InlineData("thecoasalviews.json", 4)]
    public void Undoing_every_edit_gives_back_the_opened_file_byte_for_byte(string file, int seed)
    {
        var original = Fixtures.Bytes(file);
        var doc = EditorDocument.Open(file, original);
        // Before any edit the document hands back the very array it was opened with, not a
        // rewritten copy.
        Assert.Same(original, doc.ToBytes());
        int edits = EditAtRandom(doc, new Random(seed), 140);
        // Some of the 140 steps may change nothing, so the test asks for at least 100 real edits
        // to keep the run meaningful.
        Assert.True(edits >= 100);
        Assert.Equal(edits, doc.UndoCount);
        Assert.NotEqual(original, doc.ToBytes());
        var edited = doc.ToBytes();

        int undone = 0;
        while (doc.Undo()) undone++;
        Assert.Equal(edits, undone);
        Assert.Equal(original, doc.ToBytes());
        // Unsaved goes by whether the document differs from its saved state, not by whether edits
        // were ever made.
        Assert.False(doc.Unsaved);

        // And back again, to the same edited file and the same road.
        while (doc.Redo()) { }
        Assert.Equal(edited, doc.ToBytes());
        // Builds a road from scratch out of the final data. The live road has been through all the
        // edits, undos and redos, and must not have drifted from it by more than rounding.
        var fresh = new LiveRoad(doc.Data!.Terrain, doc.Data.Road);
        Assert.Equal(fresh.Road.length, doc.Live.Road.length, 1);
    }

    [Fact]
    public void A_new_edit_drops_what_could_be_redone()
    {
        var doc = Fixtures.Open("themeadows.json");
        doc.SetName("One");
        doc.Undo();
        Assert.True(doc.CanRedo);
        // Undoing leaves "One" waiting to be redone. A different edit from that point starts a new
        // line of history, so the waiting one has to go.
        doc.SetName("Two");
        Assert.False(doc.CanRedo);
        Assert.Equal("Two", doc.Data!.Name);
    }

    [Fact]
    public void Coins_stars_hints_theme_and_name_are_edits_of_the_file()
    {
        var doc = Fixtures.Open("themeadows.json");
        doc.SetName("Meadow edit");
        doc.AddCoin(120f, 1.5f);
        // Added after the coin at 120 although it lies earlier on the road, so the order check
        // below shows that coins are kept sorted by distance.
        doc.AddCoin(60f, -1f);
        doc.SetStarTimes([50, 60, 75]);
        doc.SetHints("Short and quick.", "Tarmac, then gravel.");
        doc.SetThemeName("dusk");
        var d = doc.Data!;
        Assert.Equal("Meadow edit", d.Name);
        Assert.Contains(d.Coins, c => c.At == 60f && c.Offset == -1f);
        Assert.Contains(d.Coins, c => c.At == 120f && c.Offset == 1.5f);
        Assert.Equal(d.Coins.Select(c => c.At).Order(), d.Coins.Select(c => c.At));
        Assert.Equal([50f, 60f, 75f], d.StarTimes);
        Assert.Equal("Tarmac, then gravel.", d.Hints[1]);
        Assert.Equal("dusk", d.Theme.Name);
        // RemoveCoin takes an index in the sorted list, so the index is looked up by distance
        // instead of being assumed from the order of adding.
        int count = d.Coins.Count, at = d.Coins.ToList().FindIndex(c => c.At == 60f);
        doc.RemoveCoin(at);
        Assert.Equal(count - 1, doc.Data!.Coins.Count);
        Assert.DoesNotContain(doc.Data.Coins, c => c.At == 60f);
        // Star times out of rising order are refused with an exception, here 60 before 50.
        Assert.Throws<ArgumentException>(() => doc.SetStarTimes([60, 50, 75]));
    }

    [Fact]
    public void A_saved_file_reopens_to_the_same_stage_assets_and_the_game_reads_it()
    {
        var dir = Directory.CreateTempSubdirectory("editor-save");
        try
        {
            var doc = Fixtures.Open("themeadows.json");
            var drag = doc.BeginDrag(6);
            var m = doc.Marker(6);
            drag.Move(m.X + 25f, m.Z + 10f);
            drag.Release();
            doc.InsertBetween(2);
            doc.SetTilt(4, -0.3f, 0.3f);
            // Hashes can be compared only between builds with the same options, so this one object
            // is used for the build before saving and both builds after.
            var options = new StageBuildOptions { TerrainResolution = 65 };
            var built = StageRebuild.Hash(StageRebuild.Build(doc.Data!, options));

            var path = Path.Combine(dir.FullName, "themeadows.json");
            var written = doc.SaveTo(path);
            Assert.False(doc.Unsaved);
            Assert.Equal(written, File.ReadAllBytes(path));
            // The saved file must be the only one in the directory, so no temporary or backup file
            // may be left behind.
            Assert.Equal([path], Directory.GetFiles(dir.FullName));

            // What the tools' validate and the game read: the loader and the catalogue checks.
            var file = StageFiles.Read("themeadows.json", File.ReadAllBytes(path));
            Assert.Equal(built, StageRebuild.Hash(StageRebuild.Build(file.Data, options)));
            var reopened = EditorDocument.Open(path);
            Assert.Equal(built, StageRebuild.Hash(StageRebuild.Build(reopened.Data!, options)));
            Assert.Equal(written, reopened.ToBytes());
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_custom_stage_is_saved_where_the_game_finds_custom_stages_and_validates()
    {
        var dir = Directory.CreateTempSubdirectory("editor-custom");
        try
        {
            var doc = Fixtures.Open("themeadows.json");
            // The id given here becomes both the file name and the leaderboard name checked below.
            doc.MakeCustom("my-meadow");
            doc.InsertBetween(3);
            var path = doc.SaveCustom(dir.FullName);
            Assert.Equal(Path.Combine(dir.FullName, "my-meadow.json"), path);
            var bytes = File.ReadAllBytes(path);
            // As the game reads a player's stage, and as the tools' validate reads a file.
            var custom = StageFiles.ReadCustom("my-meadow.json", bytes);
            Assert.True(custom.Data.IsCustom);
            Assert.Equal("my-meadow", custom.Data.Leaderboard);
            Assert.Equal(doc.MarkerCount, Rallyline.Tools.StageTools.Read(path).Data.Road.Markers.Count);
            var options = new StageBuildOptions { TerrainResolution = 65 };
            // The reader for custom stages must produce the same built stage as the document still
            // open in the editor.
            Assert.Equal(StageRebuild.Hash(StageRebuild.Build(doc.Data!, options)), StageRebuild.Hash(StageRebuild.Build(custom.Data, options)));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_stage_the_game_cannot_read_is_not_saved()
    {
        var dir = Directory.CreateTempSubdirectory("editor-save");
        try
        {
            var doc = Fixtures.Open("themeadows.json");
            var m = doc.Marker(3);
            // Puts marker 4 exactly on marker 3. The document accepts the move and reports the
            // trouble in DataError, so a user can pass through a broken state while editing.
            doc.MoveMarker(4, m.X, m.Z);
            Assert.NotNull(doc.DataError);
            var path = Path.Combine(dir.FullName, "x.json");
            // The save has to fail before the file is created, and the document must still count
            // as unsaved afterwards.
            Assert.Throws<StageDataException>(() => doc.SaveTo(path));
            Assert.False(File.Exists(path));
            Assert.True(doc.Unsaved);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Making_a_custom_stage_drops_the_catalogue_number_and_undoes_as_one_edit()
    {
        var doc = Fixtures.Open("themeadows.json");
        var original = doc.ToBytes();
        doc.MakeCustom("my-meadow");
        var text = System.Text.Encoding.UTF8.GetString(doc.ToBytes());
        Assert.DoesNotContain("\"number\"", text);
        Assert.Contains("\"leaderboard\": \"my-meadow\"", text);
        Assert.Contains("\"scene\": \"Custom-my-meadow\"", text);
        // Null removes the starTimes key from the file instead of writing an empty value.
        doc.SetStarTimes(null);
        Assert.DoesNotContain("\"starTimes\"", System.Text.Encoding.UTF8.GetString(doc.ToBytes()));
        // Two undos match the two calls, MakeCustom and SetStarTimes, so the several fields
        // MakeCustom changes count as one edit.
        doc.Undo();
        doc.Undo();
        Assert.Equal(original, doc.ToBytes());
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("Upper")]
    [InlineData("")]
    public void A_custom_stage_id_that_is_not_a_plain_name_is_refused(string id)
    {
        var doc = Fixtures.Open("themeadows.json");
        // The id ends up in a file name, so a path, a capital letter or an empty text is refused
        // before any edit is recorded.
        Assert.Throws<ArgumentException>(() => doc.MakeCustom(id));
        Assert.False(doc.CanUndo);
    }

    [Fact]
    public void Text_that_is_not_a_stage_object_is_refused_on_open()
    {
        // Three ways to fail: valid JSON whose root is an array, JSON that stops midway, and bytes
        // that cannot occur in UTF-8. All must surface as StageDataException.
        Assert.Throws<StageDataException>(() => EditorDocument.Open("x.json", "[1, 2]"u8.ToArray()));
        Assert.Throws<StageDataException>(() => EditorDocument.Open("x.json", "{ \"name\": "u8.ToArray()));
        Assert.Throws<StageDataException>(() => EditorDocument.Open("x.json", [0xff, 0xfe, 0x7b, 0x7d]));
    }
}

/// <summary>
/// Covers edits to bumps, water and scenery, and the stage made from nothing but a name, a size and
/// the bytes of another stage.
/// </summary>
public class AreaEditTests
{
    [Fact]
    public void Bumps_water_and_plantings_reach_the_stage_and_undo_to_the_file_as_it_was()
    {
        var doc = Fixtures.Open("themeadows.json");
        var original = doc.ToBytes();
        // The opened stage may already hold some of these, so the checks compare against the
        // counts from before the edits.
        int bumps = doc.Data!.Bumps.Count, water = doc.Data.Water.Count;
        doc.AddBump(300f, 80f, 0.2f, 5f);
        doc.AddWater([new(400, 400), new(440, 400), new(440, 430), new(400, 430)]);
        doc.AddPlantingLine(Rallyline.Game.Stages.SceneryKind.rock, 4, 40f, 1, 12f, 20f, 100f, 900f);
        doc.AddPlantingArea(Rallyline.Game.Stages.SceneryKind.pine, 5, 30, [new(600, 100), new(700, 100), new(650, 200)]);
        var d = doc.Data!;
        Assert.Equal(bumps + 1, d.Bumps.Count);
        Assert.Contains(d.Bumps, b => b.At == 300f && b.Length == 80f);
        Assert.Equal(water + 1, d.Water.Count);
        Assert.Contains(d.Scenery.Lines, l => l.Kind == Rallyline.Game.Stages.SceneryKind.rock && l.From == 100f && l.To == 900f);
        Assert.Contains(d.Scenery.Areas, a => a.Density == 30 && a.Outline.Count == 3);
        // Two points enclose no area, so the outline is refused.
        Assert.Throws<ArgumentException>(() => doc.AddWater([new(0, 0), new(1, 1)]));
        // The new water was added at the end of the list, so the old count is its index.
        doc.RemoveWater(water);
        Assert.Equal(water, doc.Data!.Water.Count);
        while (doc.Undo()) { }
        Assert.Equal(original, doc.ToBytes());
    }

    [Fact]
    public void A_new_stage_has_a_road_across_the_middle_of_its_ground()
    {
        var doc = StageImport.NewStage("my-stage", "My stage", Fixtures.Bytes("thedustyfields.json"), 1500f);
        Assert.Equal(3, doc.MarkerCount);
        Assert.True(doc.Data is { IsCustom: true }, doc.DataError);
        // 1500 / 64 is 23.4, which is cut to 23 steps, and 23 × 64 = 1472.
        Assert.Equal(1472f, doc.Live.Ground.Size.X); // whole 64 m steps
        // The road spans six tenths of the ground, 883.2 m here, compared to the nearest metre.
        Assert.Equal(0.6f * 1472f, doc.Live.Road.length, 0);
        Assert.DoesNotContain(StageChecks.Run(doc), i => i.Kind is IssueKind.OutOfBounds or IssueKind.TooClose or IssueKind.SelfCrossing);
        Assert.Throws<ArgumentException>(() => StageImport.NewStage("../x", "x", Fixtures.Bytes("thedustyfields.json")));
    }
}
