using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Serialization;
using Rallyline.Platform;
using Rallyline.Vehicle;

namespace Rallyline.Game.Records;

/// <summary>A put-back of the car during a recorded run, as <see cref="Car.Reset"/> was called.</summary>
public sealed class GhostReset
{
    [JsonRequired] public float x, y, z, heading;
    [JsonRequired] public bool onGround;
    [JsonRequired] public long afterSteps;
}

/// <summary>
/// The best run of a stage in one car: every step's input and every put-back, with what it was driven on, so it can
/// be driven again exactly. A run of another stage build, another car or another step rate is never replayed.
/// </summary>
public sealed class GhostRun
{
    public const int CurrentFormat = 1;
    /// <summary>Bytes per step in <see cref="inputs"/>: steer, throttle, brake as floats, then the handbrake.</summary>
    public const int StepBytes = 13;

    // A file states every field: one left out would otherwise read as its default and replay as something else.
    [JsonRequired] public int format = CurrentFormat;
    [JsonRequired] public string stage = "";
    [JsonRequired] public string stageHash = "";
    [JsonRequired] public string car = "";
    [JsonRequired] public float fixedStep;
    [JsonRequired] public float time;
    [JsonRequired] public float[] splits = [];
    /// <summary>The steps' inputs, packed little-endian and base64-encoded.</summary>
    [JsonRequired] public string inputs = "";
    [JsonRequired] public GhostReset[] resets = [];

    public bool Matches(string stageHash, string car, float fixedStep) =>
        format == CurrentFormat && this.stageHash == stageHash && this.car == car && this.fixedStep == fixedStep;

    public static string Pack(IReadOnlyList<CarInput> steps)
    {
        var bytes = new byte[steps.Count * StepBytes];
        var span = bytes.AsSpan();
        for (int i = 0; i < steps.Count; i++)
        {
            var s = span.Slice(i * StepBytes, StepBytes);
            var input = steps[i];
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(s, input.Steer);
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(s[4..], input.Throttle);
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(s[8..], input.Brake);
            // One flag byte: handbrake, key steering, shift up, shift down, held at the start.
            s[12] = (byte)((input.Handbrake ? 1 : 0) | (input.DigitalSteer ? 2 : 0) | (input.ShiftUp ? 4 : 0) | (input.ShiftDown ? 8 : 0) | (input.Hold ? 16 : 0));
        }
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The steps of <see cref="inputs"/>; false with the reason when they are not a whole number of valid steps.</summary>
    public bool TryUnpack(out CarInput[] steps, out string? error)
    {
        steps = [];
        byte[] bytes;
        try { bytes = Convert.FromBase64String(inputs); }
        catch (FormatException) { error = "the inputs are not base64"; return false; }
        if (bytes.Length % StepBytes != 0) { error = "the inputs are not a whole number of steps"; return false; }
        var result = new CarInput[bytes.Length / StepBytes];
        for (int i = 0; i < result.Length; i++)
        {
            var s = bytes.AsSpan(i * StepBytes, StepBytes);
            float steer = System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(s);
            float throttle = System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(s[4..]);
            float brake = System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(s[8..]);
            int flags = s[12];
            if (!float.IsFinite(steer) || !float.IsFinite(throttle) || !float.IsFinite(brake) || flags > 31)
            {
                error = $"step {i} holds an impossible input";
                return false;
            }
            result[i] = new CarInput(steer, throttle, brake, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0, (flags & 8) != 0, (flags & 16) != 0);
        }
        steps = result;
        error = null;
        return true;
    }

    /// <summary>What makes the record unusable, or null.</summary>
    public string? Problem()
    {
        if (stage is null || stageHash is null || car is null || inputs is null || splits is null || resets is null) return "a field is missing";
        if (format != CurrentFormat) return $"it is of format {format}, not {CurrentFormat}";
        if (stage.Length == 0 || stageHash.Length == 0 || car.Length == 0) return "it names no stage, stage build or car";
        if (!float.IsFinite(time) || time <= 0f) return "the run's time is not a positive number";
        if (!(fixedStep > 0f) || !float.IsFinite(fixedStep)) return "the step rate is not a positive number";
        // NaN marks a checkpoint the run did not pass.
        foreach (var s in splits) if (float.IsInfinity(s)) return "a split time is not a time";
        foreach (var r in resets)
            if (r is null || !float.IsFinite(r.x) || !float.IsFinite(r.y) || !float.IsFinite(r.z) || !float.IsFinite(r.heading) || r.afterSteps < 0)
                return "a put-back is not a place";
        return null;
    }
}

/// <summary>What a run is driven on: a hash of the built stage and a hash of the car's build.</summary>
public static class GhostIdentity
{
    /// <summary>The car's handling, from every setting it has, so any change of build is another car.</summary>
    public static string Car(CarSettings settings)
    {
        var text = new StringBuilder();
        foreach (var f in typeof(CarSettings).GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            text.Append(f.Name).Append('=');
            Append(text, f.GetValue(settings));
            text.Append(';');
        }
        return Hash(Encoding.UTF8.GetBytes(text.ToString()));
    }

    private static void Append(StringBuilder text, object? value)
    {
        switch (value)
        {
            case float v: text.Append(BitConverter.SingleToInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture)); break;
            case Vec3 v: Append(text, v.X); text.Append(','); Append(text, v.Y); text.Append(','); Append(text, v.Z); break;
            case float[] a: foreach (var v in a) { Append(text, v); text.Append(','); } break;
            case TorqueCurve curve:
                // The curve keeps its points to itself: what it gives over the rev range is what counts.
                for (int rpm = 0; rpm <= 12000; rpm += 50) { Append(text, curve.At(rpm)); text.Append(','); }
                break;
            case IFormattable f: text.Append(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: text.Append(value); break;
        }
    }

    /// <summary>The ground, the surface map, the trees, the road's midline, the start pose and the step rate.</summary>
    public static string Stage(Stages.StageSceneContext ctx, CarReset start, float fixedStep)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Floats(ReadOnlySpan<float> values) => sha.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(values));
        void Float(float v) => Floats([v]);
        sha.AppendData(Encoding.UTF8.GetBytes(ctx.Data.Leaderboard + "|" + ctx.Data.OffRoad + "|"));
        var a = ctx.Assets;
        Floats([a.Resolution, a.TerrainSize.X, a.TerrainSize.Y, a.TerrainSize.Z]);
        Floats(a.Heights);
        sha.AppendData(a.SurfaceMap);
        foreach (var t in a.Trees) Floats([t.Position.X, t.Position.Y, t.Position.Z, t.Heading, t.Scale]);
        foreach (var m in ctx.Midline) Floats([m.X, m.Y, m.Z]);
        Floats([start.At.X, start.At.Y, start.At.Z, start.Heading, start.OnGround ? 1f : 0f]);
        Float(fixedStep);
        return Convert.ToHexString(sha.GetHashAndReset()).ToLowerInvariant()[..32];
    }

    private static string Hash(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant()[..32];
}

/// <summary>
/// The best runs in the data folder, one file per stage and car under "ghosts/". Files are written atomically off the
/// frame; a corrupt, oversized or odd file is set aside with an error and the stage simply has no ghost.
/// </summary>
public sealed class GhostStore
{
    public const string FolderName = "ghosts";
    // A half-hour run at 250 steps a second is about 30 MB of base64; nothing sane is bigger.
    public const long MaxFileBytes = 32L << 20;

    private readonly object gate = new();
    private Task pending = Task.CompletedTask;

    public static GhostStore For(World world) => world.Services.GetOrAdd(static () => new GhostStore());

    public static string PathFor(string stage, string car) =>
        DataFolder.File(Path.Combine(FolderName, Escaped(stage) + "-" + Safe(car)[..System.Math.Min(16, Safe(car).Length)] + ".json"));

    // A stage's name, one to one: letters and digits stay, anything else is written as '_' and its code, so two
    // custom stages ("a-b", "a_b") never share a file. The catalogue's names are letters alone.
    private static string Escaped(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
            if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
            else sb.Append('_').Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        return sb.Length == 0 ? "_" : sb.ToString();
    }

    // Names come from our own data, but a file name is no place for anything but letters and digits.
    private static string Safe(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s) sb.Append(char.IsAsciiLetterOrDigit(c) ? c : '_');
        return sb.Length == 0 ? "_" : sb.ToString();
    }

    /// <summary>The kept run, or null when there is none or it cannot be used (the reason is logged).</summary>
    public GhostRun? Load(string stage, string car)
    {
        Flush();
        string path;
        try { path = PathFor(stage, car); }
        catch (ArgumentException) { return null; }
        string? problem = null;
        GhostRun? run = null;
        // A folder, a link or a device in the file's place is set aside too, or no best run could ever be kept there.
        var read = StoreFile.TryReadText(path, MaxFileBytes, out var text, out var error);
        if (read == StoreRead.Missing) return null;
        if (read == StoreRead.Refused) problem = error;
        else if (!JsonRecords.TryFromJson(text, out run, out error)) problem = error;
        else if (run!.Problem() is { } p) problem = p;
        else if (run.stage != stage || run.car != car) problem = "it holds another stage's or car's run";
        else if (!run.TryUnpack(out _, out var unpack)) problem = unpack;
        if (problem == null) return run;
        SetAside(path, problem);
        return null;
    }

    /// <summary>Writes the run in the background; <see cref="Flush"/> waits for it.</summary>
    public void Save(GhostRun run)
    {
        string path = PathFor(run.stage, run.car);
        string text = JsonRecords.ToJson(run);
        lock (gate)
            pending = pending.ContinueWith(previous =>
            {
                // Whatever took the file's place since it was read goes aside, so the run still finds its file.
                var kind = StoreFile.FileKindOf(path, out _);
                if (kind is not (StoreFile.FileKind.Missing or StoreFile.FileKind.Regular)) SetAside(path, "it is not a regular file");
                if (!DataFolder.TryWriteAllTextAtomic(path, text, out var error)) Log.Error($"The best run could not be saved to {path}: {error}");
            }, TaskScheduler.Default);
    }

    public void Flush()
    {
        Task wait;
        lock (gate) wait = pending;
        wait.Wait();
    }

    /// <summary>Removes every kept run (and any set-aside copy) once the writes on their way have landed.</summary>
    public void DeleteAll()
    {
        Flush();
        string dir;
        try { dir = DataFolder.File(FolderName); }
        catch (ArgumentException) { return; }
        try
        {
            var info = new DirectoryInfo(dir);
            if (!info.Exists) return;
            // Only what the game put there: plain files, not what a link might lead to.
            if ((info.Attributes & FileAttributes.ReparsePoint) != 0) { Log.Error($"Ghost folder {dir} is a link; nothing was deleted"); return; }
            foreach (var file in info.EnumerateFiles())
                if ((file.Attributes & FileAttributes.ReparsePoint) == 0) file.Delete();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The kept runs in {dir} could not all be deleted: {ex.Message}");
        }
    }

    private static void SetAside(string path, string problem)
    {
        // Never over an earlier set-aside copy.
        var aside = StoreFile.SetAside(path, DateTime.UtcNow, out var moveError) ?? $"(could not be moved: {moveError})";
        Log.Error($"Ghost file {path} is unusable ({LogText.Escape(problem)}); it was set aside as {aside} and the stage has no ghost.");
    }
}

/// <summary>
/// Keeps the input the car applied on every step, and every put-back, until the run finishes; sits on the car's node
/// after the car so it sees each step's input.
/// </summary>
public sealed class RunRecorder : Component
{
    public Car? car;
    public Func<bool>? finished;

    private readonly List<CarInput> steps = new(120 * 250);
    private readonly List<GhostReset> resets = new();
    private int resetsSeen;

    public IReadOnlyList<CarInput> Steps => steps;
    public IReadOnlyList<GhostReset> Resets => resets;
    public bool Stopped { get; private set; }

    public override void OnCreated()
    {
        if (car != null) resetsSeen = car.ResetCount;
    }

    public override void OnFixedStep(float dt)
    {
        if (car == null || Stopped) return;
        if (finished?.Invoke() == true) { Stopped = true; return; }
        NoteResets();
        steps.Add(car.Input);
    }

    public override void OnFrame() => NoteResets();

    private void NoteResets()
    {
        if (car == null || Stopped || car.ResetCount == resetsSeen) return;
        // Only the last put-back between two steps decides where the next step starts.
        resetsSeen = car.ResetCount;
        var r = car.LastReset;
        resets.Add(new GhostReset { x = r.At.X, y = r.At.Y, z = r.At.Z, heading = r.Heading, onGround = r.OnGround, afterSteps = r.AfterSteps });
    }
}

/// <summary>
/// Hands a ghost car each step's input of a kept run and puts it back where the run was put back. The ghost is
/// stepped by <see cref="GhostRace"/>, never by the world, so nothing else decides when it moves.
/// </summary>
public sealed class GhostPlayback : Component, ICarDriver
{
    public Car? car;
    public CarInput[] inputs = [];
    public GhostReset[] resets = [];
    private int step, nextReset;
    private static readonly CarInput Parked = new(0f, 0f, 0f, true);

    public bool Done => step >= inputs.Length;

    /// <summary>One step of the ghost: the put-backs due before it, then the car's own step.</summary>
    public void Step(float dt)
    {
        if (car == null) return;
        while (nextReset < resets.Length && resets[nextReset].afterSteps <= car.Steps)
        {
            var r = resets[nextReset++];
            if (r.afterSteps == car.Steps) car.Reset(new Vec3(r.x, r.y, r.z), r.heading, r.onGround);
        }
        car.Step(dt);
    }

    public CarInput Drive(Car c, float dt) => step < inputs.Length ? inputs[step++] : Parked;
}

/// <summary>
/// At the player's car's first step, when every piece that changes that car has had its say, names the car for
/// the best-run keeper and looks up the stage's best run: the fastest kept run of this stage build in any car the
/// game knows, the player's own included. Its ghost sets off from the same start in the same step, as the car that
/// set it (a run is inputs for its own car); from then on it is stepped once for every step of the player's car.
/// </summary>
public sealed class GhostRace : Component
{
    public Car? player;
    public BestRunKeeper? keeper;
    public SplitTimes? splits;
    /// <summary>Where the stage put the player's car before anything else moved it.</summary>
    public CarReset start;
    public bool show = true;
    /// <summary>Gives the ghost its look.</summary>
    public Action<World, SceneNode>? dress;
    /// <summary>The cars a kept run may have been set in (the garage's); the player's own car is always one.</summary>
    public Func<IEnumerable<CarSettings>>? cars;

    public GhostPlayback? Playback { get; private set; }
    public bool Armed { get; private set; }
    /// <summary>The run the ghost drives, or null.</summary>
    public GhostRun? Raced { get; private set; }

    public override void OnFixedStep(float dt)
    {
        if (!Armed) Arm(dt);
        Playback?.Step(dt);
    }

    private void Arm(float dt)
    {
        Armed = true;
        if (player == null || keeper == null) return;
        keeper.carId = GhostIdentity.Car(player.Settings);
        keeper.fixedStep = dt;
        var store = GhostStore.For(World);
        var own = store.Load(keeper.stage, keeper.carId);
        if (own != null && own.Matches(keeper.stageHash, keeper.carId, dt)) keeper.bestTime = own.time;
        else own = null;

        // The stage's best run: each known car's kept run, by the car's own build, so a changed car never matches.
        GhostRun? best = own;
        CarSettings bestCar = player.Settings;
        var known = new Dictionary<string, CarSettings>(StringComparer.Ordinal) { [keeper.carId] = player.Settings };
        if (cars != null)
            foreach (var settings in cars()) known.TryAdd(GhostIdentity.Car(settings), settings);
        foreach (var (id, settings) in known)
        {
            if (id == keeper.carId) continue;
            var run = store.Load(keeper.stage, id);
            if (run == null || !run.Matches(keeper.stageHash, id, dt) || (best != null && !(run.time < best.time))) continue;
            best = run;
            bestCar = settings;
        }
        if (best != null && splits != null) splits.bestSplits = best.splits;
        // The world's run when one is chosen and was driven on this build in this car.
        if (Online.OnlineRuns.Ghost(World, keeper, keeper.data, dt) is { } worldRun) { best = worldRun; bestCar = player.Settings; }
        if (best == null) return;
        Raced = best;
        if (!show || !best.TryUnpack(out var inputs, out _)) return;

        var node = World.CreateNode("Ghost");
        var playback = node.AddComponent<GhostPlayback>(p => { p.inputs = inputs; p.resets = best.resets; });
        var ghost = node.AddComponent<Car>(c => { c.Ghost = true; c.Settings = bestCar.Clone(); });
        // Stepped here, in the same pass as the player's car, not by the world a frame later.
        ghost.Enabled = false;
        ghost.Surface = player.Surface;
        ghost.Driver = playback;
        playback.car = ghost;
        ghost.Reset(start.At, start.Heading, start.OnGround);
        dress?.Invoke(World, node);
        Playback = playback;
    }
}
