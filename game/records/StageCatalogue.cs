namespace Rallyline.Game.Records;

/// <summary>
/// One stage's entries: its component classes, its preference keys and its leaderboard.
/// <see cref="Number"/> is 0 for the weekly challenge; <see cref="HintKey"/> is null where the hint does nothing.
/// </summary>
public sealed record StageRow(
    int Number,
    Type TimerType,
    string BestTimeKey,
    string LabelClass,
    Type SubmitterType,
    string Leaderboard,
    string HintClass,
    string? HintKey)
{
    public bool IsChallenge => Number == 0;

    /// <summary>The class names, as the scenes and the preference keys know them.</summary>
    public string TimerClass => TimerType.Name;
    public string SubmitterClass => SubmitterType.Name;

    /// <summary>The board's identifier in the leaderboard service.</summary>
    public string LeaderboardId => StageCatalogue.LeaderboardId(Leaderboard);
}

/// <summary>The 29 stages and the weekly challenge, and the names their leaderboards go by in the service.</summary>
public static class StageCatalogue
{
    public const int StageCount = 29;

    private static readonly string[] boards =
    [
        "themeadows", "thesunrisecruise", "thelakesidedrive", "thecountrypasture", "thedryhills",
        "thescenicview", "thetitansplain", "thetherockys", "thethunderroad", "thecountryrun",
        "thepinegrove", "thequickfields", "thedrytrails", "thedustyfields", "thecoasalviews",
        "themarshwetlands", "thedryregions", "thejade", "thesneakytrail", "theparallel",
        "thecrimsonplace", "thetarbackway", "grassland", "mountcarlo", "estonia",
        "dirtdemolisher", "peakspike", "territoryway", "thesanguine",
    ];

    public static StageRow Challenge { get; } = new(0, typeof(Timerchallenge), "challenge1", "FastestLapDisplayChallenge",
        typeof(leaderboardchallenge), "theweeklychallenge", "dontshowagainchallenge", null);

    /// <summary>Stages 1 to 29 in order.</summary>
    public static IReadOnlyList<StageRow> Stages => stages;

    /// <summary>Every row: the 29 stages, then the challenge.</summary>
    public static IEnumerable<StageRow> All => stages.Append(Challenge);

    public static StageRow Stage(int number) =>
        number is >= 1 and <= StageCount ? stages[number - 1]
            : throw new ArgumentOutOfRangeException(nameof(number), number, $"stages are numbered 1 to {StageCount}");

    /// <summary>
    /// The service's identifier for a board named in the catalogue. The service spells two boards with a capital letter;
    /// every other identifier is the catalogue name itself.
    /// </summary>
    public static string LeaderboardId(string leaderboard) => leaderboard switch
    {
        "thetherockys" => "Thetherockys",
        "thethunderroad" => "Thethunderroad",
        _ => leaderboard,
    };

    private static readonly Type[] timers =
    [
        typeof(Timer), typeof(Timer2), typeof(Timer3), typeof(Timer4), typeof(Timer5), typeof(Timer6), typeof(Timer7),
        typeof(Timer8), typeof(Timer9), typeof(Timer10), typeof(Timer11), typeof(Timer12), typeof(Timer13), typeof(Timer14),
        typeof(Timer15), typeof(Timer16), typeof(Timer17), typeof(Timer18), typeof(Timer19), typeof(Timer20), typeof(Timer21),
        typeof(Timer22), typeof(Timer23), typeof(Timer24), typeof(Timer25), typeof(Timer26), typeof(Timer27), typeof(Timer28),
        typeof(Timer29),
    ];

    private static readonly Type[] submitters =
    [
        typeof(leaderboard1), typeof(leaderboard2), typeof(leaderboard3), typeof(leaderboard4), typeof(leaderboard5),
        typeof(leaderboard6), typeof(leaderboard7), typeof(leaderboard8), typeof(leaderboard9), typeof(leaderboard10),
        typeof(leaderboard11), typeof(leaderboard12), typeof(leaderboard13), typeof(leaderboard14), typeof(leaderboard15),
        typeof(leaderboard16), typeof(leaderboard17), typeof(leaderboard18), typeof(leaderboard19), typeof(leaderboard20),
        typeof(leaderboard21), typeof(leaderboard22), typeof(leaderboard23), typeof(leaderboard24), typeof(leaderboard25),
        typeof(leaderboard26), typeof(leaderboard27), typeof(leaderboard28), typeof(leaderboard29),
    ];

    // After the tables it reads: static fields start in the order written.
    private static readonly StageRow[] stages = BuildStages();

    private static StageRow[] BuildStages()
    {
        var rows = new StageRow[StageCount];
        for (int n = 1; n <= StageCount; n++)
        {
            // Stage 1 carries no number in its names, except for its submitter.
            string suffix = n == 1 ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string hintKey = n == 1 ? "textShown, textShown1" : $"textShownt{n}, textShown1t{n}";
            rows[n - 1] = new StageRow(n, timers[n - 1], "FastestTime" + suffix, "FastestTimeDisplay" + suffix,
                submitters[n - 1], boards[n - 1],
                "dontshowagain" + suffix, hintKey);
        }
        return rows;
    }
}
