/*
 * Parses a command line, runs one stage, sound or texture tool and returns an exit code. Run
 * builds the command tree with Commands, parses the arguments and invokes the chosen action;
 * actions return their own code and let data and file errors escape to Run, which prints the
 * message and returns BadInput. Results go to stdout and progress to stderr, so results can be
 * piped. The par command drives stages either in this process through ParHere or through
 * ParInParallel, where Worker starts this same tool once per stage and reads a ParResult back as
 * JSON.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Surface;

namespace Rallyline.Tools;

/// <summary>The authoring command line: build, check, draw, drive and import stages.</summary>
public static class Program
{
    /// <summary>
    /// The exit codes that scripts see. BadInput also stands for a check that ran and failed, such
    /// as a stage the autopilot did not finish or a recording with problems; Usage means that the
    /// command line itself was refused.
    /// </summary>
    public const int Ok = 0;
    public const int BadInput = 1;
    public const int Usage = 2;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Takes its writers as arguments, so it can be called inside another process with its output
    /// captured.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var root = Commands(stdout, stderr);
        var parsed = root.Parse(args);
        // Holds the parser's own errors and those added by the validators in Commands, so an
        // action starts only once both have passed. All of them are printed, not just the first.
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) stderr.WriteLine($"rallyline-tools: {e.Message}");
            stderr.WriteLine("Try \"rallyline-tools --help\".");
            return Usage;
        }
        // The library's own exception handler is switched off, as it would otherwise catch the
        // exceptions before the clauses below see them. Exception types not listed there go on to
        // the caller.
        try { return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false }); }
        catch (StageDataException ex) { stderr.WriteLine(ex.Message); return BadInput; }
        catch (OsmImportFailure ex) { stderr.WriteLine(ex.Message); return BadInput; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { stderr.WriteLine($"rallyline-tools: {ex.Message}"); return BadInput; }
    }

    /// <summary>
    /// Builds the whole tree anew on each call, with actions that hold on to the two writers. Each
    /// Option or Argument object is both the declaration and the key by which the action reads its
    /// value, so it must be added to its command as well as created.
    /// </summary>
    private static RootCommand Commands(TextWriter stdout, TextWriter stderr)
    {
        var root = new RootCommand("Rallyline's stage tools: build, check, draw, drive and import stages.");
        void Progress(string line) => stderr.WriteLine(line);

        // build
        var buildStage = new Argument<string>("STAGE.json") { Description = "The stage file." };
        var outDir = new Option<string?>("--out") { Description = "Write the assets into this folder." };
        var cache = new Option<bool>("--cache") { Description = "Write them into the game's stage cache, where the game finds them." };
        var resolution = new Option<int?>("--resolution") { Description = "Heightmap samples per side instead of the stage's own (2..4097)." };
        var build = new Command("build", "Builds a stage's assets: the shaped ground, the draped road with its trees and the surface map.")
            { buildStage, outDir, cache, resolution };
        build.Aliases.Add("build-stage");
        build.Validators.Add(r =>
        {
            // Equal means that both or neither were given: with neither it compares true with
            // true, with both false with false. Just one of them makes the sides differ.
            if ((r.GetValue(outDir) == null) == !r.GetValue(cache)) r.AddError("build needs one of --out DIR or --cache");
            // The pattern does not match null, so leaving the option out passes.
            if (r.GetValue(resolution) is { } n && (n < 2 || n > 4097)) r.AddError("--resolution must be 2..4097");
        });
        build.SetAction(r =>
        {
            var path = r.GetRequiredValue(buildStage);
            var file = StageTools.Read(path);
            var bytes = file.Bytes;
            // The resolution is null when the option is left out, and the stage's own then
            // applies.
            var options = new StageBuildOptions { TerrainResolution = r.GetValue(resolution) };
            // Subscribed before the build starts, so that what the build logs above or below Info
            // reaches stderr while it runs.
            Log.LineWritten += line => { if (line.Level != LogLevel.Info) stderr.WriteLine(line.ToString()); };
            var assets = StageBuilder.Build(file.Data, options, Progress);
            // Computed from the file's bytes as read and the options, not from the parsed data or
            // the finished assets. The same hash goes to whichever store is written and into the
            // line printed at the end.
            var hash = StageAssetStore.Hash(bytes, options);
            string dir;
            // The validator has made sure that --out is there when --cache is not, which is what
            // the ! below rests on.
            if (r.GetValue(cache)) dir = StageCache.Put(assets, file.Data, hash);
            else { dir = r.GetValue(outDir)!; StageAssetStore.Save(assets, dir, file.Data.Leaderboard, hash); }
            stdout.WriteLine($"{file.Data.Name}: assets written to {dir} ({hash})");
            return Ok;
        });
        root.Subcommands.Add(build);

        // validate
        var files = new Argument<string[]>("STAGE.json") { Description = "Stage files.", Arity = ArgumentArity.OneOrMore };
        var validate = new Command("validate", "Checks stage files: every error with its file and field.") { files };
        validate.SetAction(r =>
        {
            // Counts the bad files instead of stopping at the first, so one run reports on all
            // that were given.
            int bad = 0;
            foreach (var path in r.GetRequiredValue(files))
            {
                // Only errors in the stage data are caught per file. A file error such as an
                // IOException leaves the loop and ends the command in Run.
                try { var f = StageTools.Read(path); stdout.WriteLine($"{f.Source}: ok ({f.Data.Name}, {f.Data.Scene})"); }
                catch (StageDataException ex) { stderr.WriteLine(ex.Message); bad++; }
            }
            return bad == 0 ? Ok : BadInput;
        });
        root.Subcommands.Add(validate);

        // preview
        var previewStage = new Argument<string>("STAGE.json") { Description = "The stage file." };
        var png = new Option<string>("--png") { Description = "The picture to write.", Required = true };
        var width = new Option<int>("--width") { Description = "Width in pixels.", DefaultValueFactory = _ => 768 };
        var preview = new Command("preview", "Draws a stage from above with its height profile below, as a PNG.") { previewStage, png, width };
        preview.SetAction(r =>
        {
            // Tested in the action and not by a validator, but before the stage is read, so a bad
            // width costs no build. The exit code is the same Usage.
            if (r.GetValue(width) is < 64 or > 8192) { stderr.WriteLine("rallyline-tools: --width must be 64..8192"); return Usage; }
            var file = StageTools.Read(r.GetRequiredValue(previewStage));
            // The picture is complete in memory before the target is written, so a build that
            // fails leaves an earlier picture as it was.
            var bytes = Preview.Render(file.Data, r.GetValue(width), Progress);
            var target = r.GetRequiredValue(png);
            DataFolder.WriteAllBytesAtomic(target, bytes);
            stdout.WriteLine($"{file.Data.Name}: preview written to {target}");
            return Ok;
        });
        root.Subcommands.Add(preview);

        // contact-sheet
        var sheetDir = new Argument<string?>("DIR") { Description = "A folder of stage files (content/stages if not given).", Arity = ArgumentArity.ZeroOrOne };
        var sheetPng = new Option<string>("--png") { Description = "The picture to write.", Required = true };
        var tileWidth = new Option<int>("--width") { Description = "Width of each stage's preview in pixels.", DefaultValueFactory = _ => 240 };
        var columns = new Option<int>("--columns") { Description = "Previews to a row.", DefaultValueFactory = _ => 6 };
        var sheet = new Command("contact-sheet", "Draws the previews of every stage in a folder on one picture, in career order, with their names.") { sheetDir, sheetPng, tileWidth, columns };
        sheet.SetAction(r =>
        {
            if (r.GetValue(tileWidth) is < 64 or > 2048) { stderr.WriteLine("rallyline-tools: --width must be 64..2048"); return Usage; }
            if (r.GetValue(columns) is < 1 or > 64) { stderr.WriteLine("rallyline-tools: --columns must be 1..64"); return Usage; }
            // The folder given wins, then the content/stages that ContentStages finds. With
            // neither, the exception ends in Run as BadInput.
            var dir = r.GetValue(sheetDir) ?? StageTools.ContentStages() ?? throw new StageDataException("content/stages: not found above the working folder");
            // Ordinal order is the same on every system, whatever order the folder lists its files
            // in. ToList reads all the stages here, so a broken one stops the command before
            // anything is drawn.
            var stageFiles = Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).Select(StageTools.Read).ToList();
            // Refused here so that the sheet has at least one stage to lay out.
            if (stageFiles.Count == 0) throw new StageDataException($"{dir}: no stage files");
            var ordered = ContactSheet.InCareerOrder(stageFiles).ToList();
            var (w, h, rgb) = ContactSheet.Render(ordered, r.GetValue(tileWidth), r.GetValue(columns), Progress);
            var target = r.GetRequiredValue(sheetPng);
            DataFolder.WriteAllBytesAtomic(target, Png.Encode(w, h, rgb));
            stdout.WriteLine($"{ordered.Count} stages drawn on {target} ({w}×{h})");
            return Ok;
        });
        root.Subcommands.Add(sheet);

        // par
        var parFiles = new Argument<string[]>("STAGE.json") { Description = "Stage files.", Arity = ArgumentArity.ZeroOrMore };
        var all = new Option<bool>("--all") { Description = "Every stage under content/stages, in parallel." };
        // The generate command below adds this same object, so a change to its default or
        // description shows in both.
        var jobs = new Option<int>("--jobs") { Description = "Stages driven at once.", DefaultValueFactory = _ => Environment.ProcessorCount };
        var minutes = new Option<float>("--minutes") { Description = "Simulated minutes before a stage counts as not finished.", DefaultValueFactory = _ => 12f };
        // Hidden from the help because it serves Worker, which passes it to the processes it
        // starts and parses the line they print.
        var json = new Option<bool>("--json") { Description = "One line of JSON per stage.", Hidden = true };
        var traceOpt = new Option<float?>("--trace") { Description = "Print where the car is every so many simulated seconds (one stage at a time)." };
        var par = new Command("par", "Lets the autopilot drive stages headless: its time, and the star targets it suggests.") { parFiles, all, jobs, minutes, json, traceOpt };
        par.Validators.Add(r =>
        {
            // Equal means both or neither: no files and no --all compares false with false, files
            // together with --all true with true.
            if (r.GetValue(all) == (r.GetValue(parFiles) is { Length: > 0 })) r.AddError("par needs stage files or --all, not both");
        });
        par.SetAction(r =>
        {
            if (r.GetValue(jobs) < 1) { stderr.WriteLine("rallyline-tools: --jobs must be at least 1"); return Usage; }
            var paths = r.GetValue(parFiles) ?? Array.Empty<string>();
            if (r.GetValue(all))
            {
                var dir = StageTools.ContentStages() ?? throw new StageDataException("content/stages: not found above the working folder");
                // Sorted so that the results, which are printed in the order of the paths, come
                // out alike on each run.
                paths = Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).ToArray();
            }
            var every = r.GetValue(traceOpt);
            // An option left out is null, which does not match, so only a given interval of 0 or
            // less is refused.
            if (every is <= 0f) { stderr.WriteLine("rallyline-tools: --trace must be above 0 s"); return Usage; }
            // A worker is started with --json and one path, so it takes the first branch and
            // starts no workers of its own. Runs with --json or --trace stay here because
            // ParInParallel takes neither: it prints finished results as text. With one path or
            // one job, extra processes would gain nothing.
            return paths.Length == 1 || r.GetValue(jobs) == 1 || r.GetValue(json) || every != null
                ? ParHere(paths, r.GetValue(minutes), r.GetValue(json), every, stdout, stderr)
                : ParInParallel(paths, r.GetValue(jobs), r.GetValue(minutes), stdout, stderr);
        });
        root.Subcommands.Add(par);

        // notes
        var noteFiles = new Argument<string[]>("STAGE.json") { Description = "Stage files.", Arity = ArgumentArity.ZeroOrMore };
        var noteAll = new Option<bool>("--all") { Description = "Every stage under content/stages." };
        var noteOut = new Option<string?>("--out") { Description = "A folder to write one list per stage into (NAME.notes.txt) instead of printing." };
        var notes = new Command("notes", "Writes the pace notes of stages from their built roads: where each call is made and what is said.") { noteFiles, noteAll, noteOut };
        notes.Validators.Add(r =>
        {
            // The same test as in par: equal means both or neither.
            if (r.GetValue(noteAll) == (r.GetValue(noteFiles) is { Length: > 0 })) r.AddError("notes needs stage files or --all, not both");
        });
        notes.SetAction(r =>
        {
            var paths = r.GetValue(noteFiles) ?? Array.Empty<string>();
            if (r.GetValue(noteAll))
            {
                var dir = StageTools.ContentStages() ?? throw new StageDataException("content/stages: not found above the working folder");
                paths = Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).ToArray();
            }
            // Inside this action the name hides the build command's option. Null means that the
            // lists are printed.
            var outDir = r.GetValue(noteOut);
            // Does nothing if the folder is already there, and creates missing parents too.
            if (outDir != null) Directory.CreateDirectory(outDir);
            foreach (var path in paths)
            {
                // Stages are handled one at a time, so a bad file ends the command with the lists
                // before it already printed or written.
                var file = StageTools.Read(path);
                var list = StageTools.Notes(file);
                var text = $"{file.Data.Name}: {list.Count} calls\n" + PaceNotes.Format(list);
                if (outDir == null) stdout.Write(text);
                else
                {
                    // Only the file's own name is kept: stages/alps.json becomes alps.notes.txt in
                    // the folder given.
                    var target = Path.Combine(outDir, Path.GetFileNameWithoutExtension(path) + ".notes.txt");
                    DataFolder.WriteAllTextAtomic(target, text);
                    stdout.WriteLine($"{file.Data.Name}: {list.Count} calls written to {target}");
                }
            }
            return Ok;
        });
        root.Subcommands.Add(notes);

        // audio-check, spectrogram
        var wavFile = new Argument<string>("FILE.wav") { Description = "A recording made with the game's --record-audio." };
        var audioCheck = new Command("audio-check", "Measures a recording of the game's sound: length, peak, the largest step between samples and the level; fails on clipping, clicks or a level out of bounds.") { wavFile };
        audioCheck.SetAction(r =>
        {
            var (rate, x) = WavRecorder.Read(r.GetRequiredValue(wavFile));
            var f = AudioTools.Measure(x, rate);
            // The invariant culture keeps the decimal point whatever the system's language, so the
            // line can be parsed by scripts.
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{f.Seconds:F1} s at {rate} Hz: peak {f.Peak:F3}, largest step {f.MaxJump:F3}, level {f.RmsDb:F1} dBFS (loudest second {f.LoudestSecondDb:F1} dBFS)"));
            // The measurements are already printed by now, so they are there to look at even when
            // the check fails. Any problem at all makes the exit code BadInput.
            var problems = f.Problems().ToList();
            foreach (var p in problems) stderr.WriteLine($"rallyline-tools: {p}");
            return problems.Count == 0 ? Ok : BadInput;
        });
        root.Subcommands.Add(audioCheck);
        var specFile = new Argument<string>("FILE.wav") { Description = "A recording made with the game's --record-audio." };
        var specPng = new Option<string>("--png") { Description = "The picture to write.", Required = true };
        var specFrom = new Option<float>("--from") { Description = "Seconds into the recording to start at.", DefaultValueFactory = _ => 0f };
        var specSeconds = new Option<float>("--seconds") { Description = "Seconds to draw (all of it if not given).", DefaultValueFactory = _ => 0f };
        var spectrogram = new Command("spectrogram", "Draws a recording's spectrogram, 0 to 8 kHz upwards, time to the right.") { specFile, specPng, specFrom, specSeconds };
        spectrogram.SetAction(r =>
        {
            var (rate, x) = WavRecorder.Read(r.GetRequiredValue(specFile));
            // Seconds times the rate gives a sample index: 2.5 s at 48000 Hz is sample 120000. The
            // clamp turns a negative start into 0 and one past the end into the end, which leaves
            // nothing to draw and is caught below.
            int from = (int)System.Math.Clamp(r.GetValue(specFrom) * rate, 0, x.Length);
            // Zero, the default, takes all that is left, and so does a negative length; a length
            // running past the end is cut to it.
            int count = r.GetValue(specSeconds) > 0 ? (int)System.Math.Min(r.GetValue(specSeconds) * rate, x.Length - from) : x.Length - from;
            // The smallest stretch accepted; at 48000 Hz it is about 0.17 s.
            if (count < 8192) { stderr.WriteLine("rallyline-tools: too little sound to draw"); return Usage; }
            var (w, h, rgb) = AudioTools.Spectrogram(x.AsSpan(from, count), rate, 800, 256);
            var target = r.GetRequiredValue(specPng);
            DataFolder.WriteAllBytesAtomic(target, Png.Encode(w, h, rgb));
            stdout.WriteLine($"spectrogram of {count / (double)rate:F1} s written to {target}");
            return Ok;
        });
        root.Subcommands.Add(spectrogram);

        // import-osm
        var osm = new Argument<string>("FILE.osm") { Description = "An OpenStreetMap XML extract." };
        var way = new Option<ulong?>("--way") { Description = "The way to import, by id." };
        var name = new Option<string[]>("--name") { Description = "The road to import, by name; its ways are joined end to end. Given again, a route: each street to where the next crosses it." };
        var output = new Option<string>("--out") { Description = "The stage file to write.", Required = true };
        var number = new Option<int>("--number") { Description = "The stage number (1..29).", DefaultValueFactory = _ => 1 };
        // Left out, it is 0, which the range check below lets through, so that value stands for an
        // ordinary numbered stage.
        var challenge = new Option<int>("--challenge") { Description = "Make it challenge stage K (1..7) instead." };
        var title = new Option<string?>("--title") { Description = "The stage's name (the road's name if not given)." };
        var theme = new Option<string>("--theme") { Description = "The look: " + string.Join(", ", ThemeSpec.All.Keys), DefaultValueFactory = _ => "meadow" };
        var surface = new Option<string>("--surface") { Description = "The road's surface kind.", DefaultValueFactory = _ => "TARMAC" };
        var import = new Command("import-osm", "Makes a stage from a real road in an OpenStreetMap extract.") { osm, way, name, output, number, challenge, title, theme, surface };
        import.SetAction(r =>
        {
            // The tests form one chain, so the first rule broken is the one reported, and no file
            // is touched until all have passed. The surface name is matched with its case, so
            // tarmac is refused where TARMAC is taken.
            string? usage = null;
            if (r.GetValue(way) != null && r.GetValue(name) is { Length: > 0 }) usage = "give --way or --name, not both";
            else if (r.GetValue(number) is < 1 or > 29) usage = "--number must be 1..29";
            else if (r.GetValue(challenge) is < 0 or > 7) usage = "--challenge must be 1..7";
            else if (!ThemeSpec.All.ContainsKey(r.GetValue(theme) ?? "")) usage = $"--theme must be one of {string.Join(", ", ThemeSpec.All.Keys)}";
            else if (!Enum.TryParse<Road.SurfaceType>(r.GetValue(surface), false, out _)) usage = "--surface must be a surface kind such as TARMAC or GRAVEL";
            if (usage != null) { stderr.WriteLine($"rallyline-tools: {usage}"); return Usage; }
            var path = r.GetRequiredValue(osm);
            // Must come before the size check, as asking for the length of a missing file throws a
            // FileNotFoundException with a message of its own.
            if (!File.Exists(path)) throw new OsmImportFailure($"{Path.GetFileName(path)}: file not found");
            // The shift gives 268,435,456 bytes. The size is tested first because the next step
            // loads the whole extract into one string.
            if (new FileInfo(path).Length > 256L << 20) throw new OsmImportFailure($"{Path.GetFileName(path)}: larger than the 256 MB an extract may have here");
            // With neither --way nor --name the importer gets a null Way and an empty Names; the
            // chain above refuses only the two together.
            var result = OsmImport.Import(File.ReadAllText(path), Path.GetFileName(path), new OsmImportOptions
            {
                Way = r.GetValue(way), Names = r.GetValue(name) ?? Array.Empty<string>(), Number = r.GetValue(number), Challenge = r.GetValue(challenge),
                Title = r.GetValue(title), Theme = r.GetValue(theme)!, Surface = r.GetValue(surface)!,
            });
            // Warnings do not stop the import or change the exit code.
            foreach (var w in result.Warnings) stderr.WriteLine($"warning: {w}");
            var target = r.GetRequiredValue(output);
            var text = result.Stage.ToJsonText();
            // What it wrote must read back as a stage.
            StageFiles.Read(Path.GetFileName(target), System.Text.Encoding.UTF8.GetBytes(text));
            DataFolder.WriteAllTextAtomic(target, text);
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{result.Road}: {result.Length:F0} m of road in {result.Stage.Markers.Count} markers written to {target}"));
            return Ok;
        });
        root.Subcommands.Add(import);

        // list
        var listDir = new Argument<string?>("DIR") { Description = "A folder of stage files (content/stages if not given).", Arity = ArgumentArity.ZeroOrOne };
        var markdown = new Option<bool>("--markdown") { Description = "A Markdown table in career order instead." };
        var list = new Command("list", "Lists the stages: number, name, scene, theme, length and surfaces.") { listDir, markdown };
        list.SetAction(r =>
        {
            var dir = r.GetValue(listDir) ?? StageTools.ContentStages() ?? throw new StageDataException("content/stages: not found above the working folder");
            if (r.GetValue(markdown))
            {
                stdout.WriteLine("| # | stage | theme | length | surfaces |");
                stdout.WriteLine("|---|---|---|---|---|");
                // Career order needs all the stages at once, so they are read before the first
                // row, and a bad file ends the command. The plain listing below reports such a
                // file and goes on.
                var read = Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).Select(StageTools.Read).ToList();
                foreach (var f in ContactSheet.InCareerOrder(read))
                {
                    var d = f.Data;
                    // Challenge stages are shown as C and their number, which keeps challenge 3
                    // apart from stage 3.
                    string no = d.IsChallenge ? $"C{d.Challenge}" : d.Number.ToString(CultureInfo.InvariantCulture);
                    var kinds = StageTools.Surfaces(d).Select(SurfaceKinds.Shipped.Words);
                    stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {no} | {d.Name} | {d.Theme.Name} | {StageGeometry.LengthText(StageTools.StageLength(d))} | {string.Join(", ", kinds)} |"));
                }
                return Ok;
            }
            // Bad files are counted and the rest still listed; any of them makes the exit code
            // BadInput.
            int bad = 0;
            foreach (var path in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
            {
                try
                {
                    var f = StageTools.Read(path);
                    var d = f.Data;
                    string no = d.IsChallenge ? $"C{d.Challenge}" : d.Number.ToString(CultureInfo.InvariantCulture);
                    // Fixed widths line the columns up: the number is set right in 4 places, the
                    // name left in 26, and a length of 5230 m reads as 5.23 km. A longer name is
                    // not cut but pushes its row to the right.
                    stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{no,4}  {d.Name,-26} {d.Scene,-11} {d.Theme.Name,-12} {StageTools.StageLength(d) / 1000f,5:F2} km  {string.Join(" ", StageTools.Surfaces(d).Select(StageTools.SurfaceName))}"));
                }
                catch (StageDataException ex) { stderr.WriteLine(ex.Message); bad++; }
            }
            return bad == 0 ? Ok : BadInput;
        });
        root.Subcommands.Add(list);

        // generate
        var genOut = new Option<string?>("--out") { Description = "Folder to write the stage files to (content/stages if not given)." };
        var stars = new Option<bool>("--stars") { Description = "Drive each stage and write its star times." };
        var generate = new Command("generate", "Writes the game's stages from their hand-picked parameters.") { genOut, stars, jobs };
        generate.SetAction(r =>
        {
            var dir = r.GetValue(genOut) ?? StageTools.ContentStages() ?? throw new StageDataException("content/stages: not found above the working folder");
            // The generator's return value becomes the exit code of the command, so it has to
            // follow the constants above.
            return StageGenerator.WriteAll(dir, r.GetValue(stars), r.GetValue(jobs), stdout, stderr);
        });
        root.Subcommands.Add(generate);

        // textures
        var texOut = new Option<string>("--out") { Description = "Folder to write the surface textures to.", Required = true };
        var textures = new Command("textures", "Writes the ground's surface textures (seeded noise, tileable) as PNGs.") { texOut };
        // The option is required, so the parser has already turned away a command line without it.
        // The writer's return value is the exit code here too.
        textures.SetAction(r => TextureTool.WriteAll(r.GetValue(texOut)!, GroundTextures.DefaultSize, stdout));
        root.Subcommands.Add(textures);
        return root;
    }

    /// <summary>Drives each stage in this process, one after another.</summary>
    private static int ParHere(string[] paths, float minutes, bool json, float? trace, TextWriter stdout, TextWriter stderr)
    {
        // Counts the stages that did not pass; a single one makes the exit code BadInput, but the
        // rest are still driven.
        int failed = 0;
        foreach (var path in paths)
        {
            ParResult result;
            try
            {
                var file = StageTools.Read(path);
                // A trace is printed to stdout as part of the result. Without one, progress goes
                // to stderr, and --json silences it, which leaves a worker's stderr free for real
                // errors.
                result = trace is { } every
                    ? StageTools.Drive(file, minutes, null, line => stdout.WriteLine(line), every)
                    : StageTools.Drive(file, minutes, json ? null : line => stderr.WriteLine(line));
            }
            catch (StageDataException ex)
            {
                // A stage that cannot be read becomes a result as well, so the loop goes on and a
                // worker still prints the JSON line that its parent waits for.
                result = new ParResult(Path.GetFileName(path), "", false, 0, 0, 0, ex.Message);
            }
            // Reaching the finish is not enough: a car that did not stay parked afterwards fails
            // the stage too.
            if (!result.Finished || !result.StayedParked) failed++;
            if (json) stdout.WriteLine(JsonSerializer.Serialize(result));
            else Print(result, stdout);
        }
        return failed == 0 ? Ok : BadInput;
    }

    /// <summary>Drives the stages in worker processes of this tool, so each has a world of its own, up to <paramref name="jobs"/> at once.</summary>
    private static int ParInParallel(string[] paths, int jobs, float minutes, TextWriter stdout, TextWriter stderr)
    {
        var clock = Stopwatch.StartNew();
        // One slot per path. Each iteration writes just its own, so no lock is needed, and the
        // results print in the order of the paths, whichever worker ends first.
        var results = new ParResult?[paths.Length];
        int done = 0;
        // Each iteration waits for one worker process, so this limit on iterations is also the
        // limit on processes running at once.
        Parallel.For(0, paths.Length, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            results[i] = Worker(paths[i], minutes);
            // Increment hands each finished stage its own number. The lock is taken only
            // afterwards, so lines stay whole, but two that finish together may print in swapped
            // order.
            int n = Interlocked.Increment(ref done);
            lock (stderr) stderr.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{n}/{paths.Length}] {Path.GetFileName(paths[i])} ({clock.Elapsed.TotalSeconds:F0} s)"));
        });
        int failed = 0;
        foreach (var r in results)
        {
            // Parallel.For returns only after each iteration has run, so the slots are filled, and
            // Worker never returns null.
            Print(r!, stdout);
            if (!r!.Finished || !r.StayedParked) failed++;
        }
        // The stages taken off include those that reached the finish but did not stay parked.
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{paths.Length - failed} of {paths.Length} stages finished in {clock.Elapsed.TotalSeconds:F1} s"));
        return failed == 0 ? Ok : BadInput;
    }

    /// <summary>
    /// Drives one stage in a child process and waits for it. A child that prints no result line,
    /// for instance because it crashed, still yields a ParResult, unfinished and with the exit code
    /// and error text as its problem, so the caller can treat both cases alike.
    /// </summary>
    internal static ParResult Worker(string path, float minutes)
    {
        // The program file this process was started from, which is either the tool's own
        // executable or the dotnet host.
        var self = Environment.ProcessPath ?? "dotnet";
        // The shell has to be left out, as output can be redirected only from a process started
        // directly.
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run as "dotnet rallyline-tools.dll", the tool's own assembly goes first.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        // Each argument is added on its own, so a path with spaces needs no quoting. The invariant
        // culture writes 12.5 minutes with a point whatever the system's language.
        foreach (var a in new[] { "par", "--json", "--minutes", minutes.ToString(CultureInfo.InvariantCulture), path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read in the background while stdout is read to its end. Taken one after the other, the
        // child could block on a full stderr pipe while this side still waited for stdout.
        var errTask = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // The last line that opens a JSON object is the result; anything else the child may have
        // printed is passed over.
        var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith('{'));
        if (line != null && JsonSerializer.Deserialize<ParResult>(line) is { } r) return r;
        // The child has exited by now, so waiting for the rest of its error text is short.
        return new ParResult(Path.GetFileName(path), "", false, 0, 0, 0, $"the worker gave no result (exit {p.ExitCode}): {errTask.Result.Trim()}");
    }

    /// <summary>
    /// Prints one result as a single line, used by both ways of driving. Numbers are written with a
    /// decimal point in any system language.
    /// </summary>
    private static void Print(ParResult r, TextWriter stdout)
    {
        if (r.Finished)
        {
            // Read for finished stages only, and needs at least three entries, which are printed
            // in the order they are stored.
            var s = r.StarTimes;
            // Resets and rollovers are mentioned only when there were any, and the parking note
            // only when the car did not stay put, so a plain line means an uneventful drive.
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Source}: {r.Name}: finished in {r.Time:F2} s ({r.Length / 1000f:F2} km, built in {r.BuildMs:F0} ms{(r.Resets > 0 ? $", put back on the road {r.Resets} times" : "")}{(r.Rollovers > 0 ? $", rolled over {r.Rollovers} times" : "")}); stars {s[0]:F0} / {s[1]:F0} / {s[2]:F0} s; stopped {r.StoppedPast:F0} m past the finish{(r.StayedParked ? "" : ", NOT STANDING PARKED")}"));
        }
        else stdout.WriteLine($"{r.Source}: {r.Name}: NOT FINISHED: {r.Problem}");
    }
}
