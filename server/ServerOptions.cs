using System.Globalization;

namespace Rallyline.Server;

/// <summary>The service's settings, from its command line and environment. Everything has a default that runs on one machine.</summary>
public sealed class ServerOptions
{
    public const string DatabaseVariable = "RALLYLINE_DATABASE";

    /// <summary>A PostgreSQL connection string, or an SQLite file; empty: SQLite in the data folder.</summary>
    public string? Database { get; set; } = Environment.GetEnvironmentVariable(DatabaseVariable);
    public string? DataFolder { get; set; }
    public string Urls { get; set; } = "http://127.0.0.1:5080";
    public int Workers { get; set; } = System.Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
    public TimeSpan Lease { get; set; } = TimeSpan.FromSeconds(60);
    public TimeSpan Poll { get; set; } = TimeSpan.FromMilliseconds(500);
    public int MaxAttempts { get; set; } = 3;
    public int MaxSteps { get; set; } = Rallyline.Game.Online.RunReplay.DefaultMaxSteps;
    /// <summary>A half-hour run's inputs are about 8 MB of base64.</summary>
    public long MaxBodyBytes { get; set; } = 10L << 20;
    public long MaxStageFileBytes { get; set; } = 2L << 20;
    /// <summary>Requests a minute from one address, and runs a minute from one player.</summary>
    public int RequestsPerMinute { get; set; } = 1200;
    public int RunsPerMinute { get; set; } = 30;
    /// <summary>Records of the boards this process keeps copies of for reading; 0 reads every board from the database.</summary>
    public int CacheRecords { get; set; } = 2_000_000;
    /// <summary>On SQLite, how often board changes made by other processes (the admin command) are looked for.</summary>
    public TimeSpan WatchInterval { get; set; } = TimeSpan.FromMilliseconds(100);
    /// <summary>A wait before each replay, for fault drills (a process killed while it verifies).</summary>
    public TimeSpan ReplayPause { get; set; } = TimeSpan.Zero;
    /// <summary>The service's clock; tests set it to reach another week.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Reads "--name value" pairs; an unknown option or a bad value is an error with its name.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args, out List<string> rest)
    {
        var o = new ServerOptions();
        rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) { rest.Add(a); continue; }
            if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
            string v = args[++i];
            switch (a)
            {
                case "--database": o.Database = v; break;
                case "--data": o.DataFolder = v; break;
                case "--urls": o.Urls = v; break;
                case "--port": o.Urls = "http://127.0.0.1:" + Int(a, v, 0, 65535).ToString(CultureInfo.InvariantCulture); break;
                case "--workers": o.Workers = Int(a, v, 0, 256); break;
                case "--lease-seconds": o.Lease = TimeSpan.FromSeconds(Int(a, v, 1, 3600)); break;
                case "--poll-ms": o.Poll = TimeSpan.FromMilliseconds(Int(a, v, 10, 60000)); break;
                case "--max-attempts": o.MaxAttempts = Int(a, v, 1, 100); break;
                case "--max-steps": o.MaxSteps = Int(a, v, 1, int.MaxValue); break;
                case "--max-body-bytes": o.MaxBodyBytes = Int(a, v, 1024, int.MaxValue); break;
                case "--requests-per-minute": o.RequestsPerMinute = Int(a, v, 1, int.MaxValue); break;
                case "--runs-per-minute": o.RunsPerMinute = Int(a, v, 1, int.MaxValue); break;
                case "--cache-records": o.CacheRecords = Int(a, v, 0, 100_000_000); break;
                case "--replay-pause-ms": o.ReplayPause = TimeSpan.FromMilliseconds(Int(a, v, 0, 600000)); break;
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        return o;
    }

    private static int Int(string name, string v, int min, int max) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n
            : throw new ArgumentException($"{name} must be a whole number from {min} to {max}");

    public string ResolveDataFolder() => DataFolder ?? Path.Combine(Rallyline.Platform.DataFolder.Path, "server");
}
