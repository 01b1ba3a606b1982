using System.Globalization;
using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Rallyline.Tools;

/// <summary>The authoring command line: builds stage assets from stage data.</summary>
public static class Program
{
    private const string Usage = """
        usage: rallyline-tools <command> [options]

        commands:
          build-stage STAGE.json (--out DIR | --cache) [--resolution N]
              Builds the stage's assets from its data into DIR: the ground shaped to the road
              (terrain.bin), the road draped on it with the planted trees (road.bin), the binary
              surface map (surface.bin) and manifest.json. --cache writes them into the game's
              stage cache in the data folder instead, where the game finds them on its next
              start. --resolution overrides the heightmap samples per side.
          help, --help, -h
              Shows this text.
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        switch (args[0])
        {
            case "help" or "--help" or "-h":
                Console.WriteLine(Usage);
                return 0;
            case "build-stage":
                return BuildStage(args.AsSpan(1));
            default:
                Console.Error.WriteLine($"unknown command \"{args[0]}\"");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }

    private static int BuildStage(ReadOnlySpan<string> args)
    {
        string? stage = null, outDir = null;
        bool cache = false;
        int? resolution = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                case "--cache":
                    cache = true;
                    break;
                case "--resolution" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var r) || r < 2 || r > 4097)
                    {
                        Console.Error.WriteLine($"--resolution: \"{args[i]}\" is not a whole number in 2..4097");
                        return 2;
                    }
                    resolution = r;
                    break;
                default:
                    if (args[i].StartsWith('-') || stage != null)
                    {
                        Console.Error.WriteLine($"build-stage: unexpected \"{args[i]}\"");
                        Console.Error.WriteLine(Usage);
                        return 2;
                    }
                    stage = args[i];
                    break;
            }
        }
        if (stage == null || (outDir == null) == !cache)
        {
            Console.Error.WriteLine("build-stage needs a stage file and one of --out DIR or --cache");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        Log.LineWritten += line => (line.Level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line.Level == LogLevel.Info ? line.Text : line.ToString());
        try
        {
            var bytes = File.Exists(stage) ? File.ReadAllBytes(stage) : throw new StageDataException($"{Path.GetFileName(stage)}: file not found");
            var data = StageDataLoader.Parse(bytes, Path.GetFileName(stage));
            var options = new StageBuildOptions { TerrainResolution = resolution };
            _ = new World();
            var assets = StageBuilder.Build(data, options, Console.WriteLine);
            var hash = StageAssetStore.Hash(bytes, options);
            if (cache) outDir = StageCache.Put(assets, data, hash);
            else StageAssetStore.Save(assets, outDir!, data.Leaderboard, hash);
            Console.WriteLine($"{data.Name}: assets written to {outDir} ({hash})");
            return 0;
        }
        catch (StageDataException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"build-stage: {ex.Message}");
            return 1;
        }
    }
}
