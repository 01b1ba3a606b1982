/*
 * Supplies the other tests with shipped stage files, documents opened from them and a running
 * editor scene. Editor builds a world, registers and loads the scene, and steps it once, so
 * callers get a screen that is ready for input. WithRoad makes a controlled stage by replacing the
 * road in a shipped stage's JSON, and Straight calls it with evenly spaced markers. Each call
 * reads the file again and returns new objects, so tests share no documents.
 */
using System.Text.Json.Nodes;
using Rallyline.Editor;
using Rallyline.Platform;

namespace Editor.Tests;

internal static class Fixtures
{
    /// <summary>
    /// Found by walking up from the folder of the test binaries until a parent holds
    /// content/stages, so it does not depend on the working directory or on how deep the output
    /// folder lies.
    /// </summary>
    public static string Stages
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var c = Path.Combine(dir.FullName, "content", "stages");
                if (Directory.Exists(c)) return c;
            }
            throw new DirectoryNotFoundException("content/stages");
        }
    }

    /// <summary>
    /// The "Editor" scene opened on a shipped stage and one frame run; <paramref name="withGame"/> registers the game's
    /// scenes and services too, for a test drive.
    /// </summary>
    public static (World world, EditorScreen screen, GameLoop loop) Editor(string file = "themeadows.json", bool withGame = false,
        string? importFile = null, Action<World>? setUp = null)
    {
        var world = new World();
        if (withGame)
        {
            world.Services.Set(new PrefStore());
            world.Services.Set<Rallyline.Platform.Services.ILeaderboards>(new Rallyline.Platform.Services.LocalLeaderboards());
            Rallyline.Game.GameScenes.RegisterAll(world.Scenes);
        }
        // Runs after the game's registrations but before the editor's scene is registered and
        // loaded, so whatever it adds is in place when the editor starts.
        setUp?.Invoke(world);
        EditorScene.Register(world.Scenes, Path.Combine(Stages, file), importFile: importFile);
        world.Scenes.LoadNow(EditorScreen.SceneName);
        var loop = GameLoop.For(world);
        loop.Step(GameLoop.FixedFrameTime);
        return (world, world.FindFirst<EditorScreen>()!, loop);
    }

    public static byte[] Bytes(string file) => File.ReadAllBytes(Path.Combine(Stages, file));

    public static EditorDocument Open(string file) => EditorDocument.Open(file, Bytes(file));

    /// <summary>The small meadow stage with its road replaced: markers (x, z, heading), segment types (top surface, next) and controls.</summary>
    public static EditorDocument WithRoad((float x, float z, float heading)[] markers, (string surface, int next)[]? types = null,
        (float position, int type)[]? controls = null, bool closed = false, float width = 8f)
    {
        var root = JsonNode.Parse(Bytes("themeadows.json"))!.AsObject();
        var road = root["road"]!.AsObject();
        road["width"] = width;
        road["closed"] = closed;
        road["markers"] = new JsonArray(markers.Select(m => (JsonNode)new JsonObject
        {
            ["x"] = m.x, ["z"] = m.z, ["heading"] = m.heading, ["mode"] = "Relative", ["heightOffset"] = 0, ["height"] = 0,
            ["leftTilt"] = 0, ["rightTilt"] = 0, ["elevationResolution"] = 2,
        }).ToArray());
        // By default there is one type whose next is itself, so the whole road is tarmac.
        types ??= [("TARMAC", 0)];
        // A type's number is its place in the array, and next and the controls refer to that
        // number: TARMAC with next 1 and GRAVEL with next 0 become types 0 and 1, each naming the
        // other.
        road["segments"] = new JsonArray(types.Select((t, i) => (JsonNode)new JsonObject
        {
            ["type"] = i, ["next"] = t.next, ["surfaceTypeTop"] = t.surface, ["surfaceTypeBottom"] = t.surface, ["flatness"] = 1, ["shoulderFlatness"] = 1,
        }).ToArray());
        road["controls"] = new JsonArray((controls ?? []).Select(c => (JsonNode)new JsonObject { ["position"] = c.position, ["type"] = c.type }).ToArray());
        // Level ground, so only the road's own heights make its grades.
        root["terrain"]!["hills"] = new JsonArray();
        root["terrain"]!["noise"]!["amplitude"] = 0;
        root.Remove("coins");
        root.Remove("bumps");
        // Goes through bytes, so the fixture is read and checked by the same Open as a stage file.
        return EditorDocument.Open("fixture.json", System.Text.Encoding.UTF8.GetBytes(root.ToJsonString()));
    }

    /// <summary>A straight road east along z = 500, one marker every <paramref name="spacing"/> metres.</summary>
    public static EditorDocument Straight(int count, float spacing = 100f, (string surface, int next)[]? types = null,
        (float position, int type)[]? controls = null, float width = 8f) =>
        WithRoad(Enumerable.Range(0, count).Select(i => (100f + i * spacing, 500f, 0f)).ToArray(), types, controls, false, width);
}
