namespace Rallyline.Game.Records;

/// <summary>
/// One stage's entries: the class names of its components, its preference keys and its leaderboard.
/// <see cref="Number"/> is 0 for the weekly challenge; <see cref="HintKey"/> is null where the hint does nothing.
/// </summary>
public sealed record StageRow(
    int Number,
    string TimerClass,
    string BestTimeKey,
    string LabelClass,
    string SubmitterClass,
    string Leaderboard,
    string HintClass,
    string? HintKey)
{
    public bool IsChallenge => Number == 0;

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

    private static readonly StageRow[] stages = BuildStages();

    public static StageRow Challenge { get; } = new(0, "Timerchallenge", "challenge1", "FastestLapDisplayChallenge",
        "leaderboardchallenge", "theweeklychallenge", "dontshowagainchallenge", null);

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

    private static StageRow[] BuildStages()
    {
        var rows = new StageRow[StageCount];
        for (int n = 1; n <= StageCount; n++)
        {
            // Stage 1 carries no number in its names, except for its submitter.
            string suffix = n == 1 ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string hintKey = n == 1 ? "textShown, textShown1" : $"textShownt{n}, textShown1t{n}";
            rows[n - 1] = new StageRow(n, "Timer" + suffix, "FastestTime" + suffix, "FastestTimeDisplay" + suffix,
                "leaderboard" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), boards[n - 1],
                "dontshowagain" + suffix, hintKey);
        }
        return rows;
    }
}
