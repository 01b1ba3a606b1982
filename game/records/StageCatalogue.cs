using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Records;

/// <summary>Which kind of stage a row serves: one of the 29 numbered stages, the weekly challenge, or a custom stage.</summary>
public enum StageKind { Numbered, Challenge, Custom }

/// <summary>
/// One stage's entries: its component classes (timer, best-time label, submitter, hint), its preference keys and its
/// leaderboard. <see cref="Number"/> is 0 for the weekly challenge and for custom stages; <see cref="HintKey"/> is
/// null where the hint does nothing.
/// </summary>
public sealed record StageRow(
    StageKind Kind,
    int Number,
    string Id,
    Type TimerType,
    string BestTimeKey,
    Type LabelType,
    Type SubmitterType,
    string Leaderboard,
    Type HintType,
    string? HintKey)
{
    public bool IsChallenge => Kind == StageKind.Challenge;
    public bool IsCustom => Kind == StageKind.Custom;

    /// <summary>The class names, as the scenes and the preference keys know them.</summary>
    public string TimerClass => TimerType.Name;
    public string LabelClass => LabelType.Name;
    public string SubmitterClass => SubmitterType.Name;
    public string HintClass => HintType.Name;

    /// <summary>The board's identifier in the leaderboard service.</summary>
    public string LeaderboardId => StageCatalogue.LeaderboardId(Leaderboard);

    /// <summary>The stage's timer on <paramref name="node"/>, writing into <paramref name="text"/>.</summary>
    public StageTimer AddTimer(SceneNode node, Label? text) =>
        (StageTimer)node.AddComponent(TimerType, c => { var t = (StageTimer)c; t.Row = this; t.timerText = text; });

    /// <summary>The stage's submitter on <paramref name="node"/>; a later copy of a live one destroys its node.</summary>
    public LeaderboardSubmitter AddSubmitter(SceneNode node) =>
        (LeaderboardSubmitter)node.AddComponent(SubmitterType, c => ((LeaderboardSubmitter)c).Row = this);

    public BestTimeDisplay AddBestTimeLabel(SceneNode node, Label text) =>
        (BestTimeDisplay)node.AddComponent(LabelType, c => { var d = (BestTimeDisplay)c; d.Row = this; d.fastestTimeText = text; });

    public OneTimeHint AddHint(SceneNode node) => (OneTimeHint)node.AddComponent(HintType, c => ((OneTimeHint)c).Row = this);
}

/// <summary>
/// The 29 stages and the weekly challenge, one row each with all of its classes and keys, and the names their
/// leaderboards go by in the service. A stage file beyond these is a custom stage (<see cref="Custom"/>).
/// </summary>
public static class StageCatalogue
{
    public const int StageCount = 29;
    public const int ChallengeCount = 7;

    // Stage 1 carries no number in its names, except for its submitter; the hint keys' comma and space are part of them.
    private static readonly StageRow[] stages =
    [
        Row(1, typeof(Timer), "FastestTime", typeof(FastestTimeDisplay), typeof(leaderboard1), "themeadows", typeof(dontshowagain), "textShown, textShown1"),
        Row(2, typeof(Timer2), "FastestTime2", typeof(FastestTimeDisplay2), typeof(leaderboard2), "thesunrisecruise", typeof(dontshowagain2), "textShownt2, textShown1t2"),
        Row(3, typeof(Timer3), "FastestTime3", typeof(FastestTimeDisplay3), typeof(leaderboard3), "thelakesidedrive", typeof(dontshowagain3), "textShownt3, textShown1t3"),
        Row(4, typeof(Timer4), "FastestTime4", typeof(FastestTimeDisplay4), typeof(leaderboard4), "thecountrypasture", typeof(dontshowagain4), "textShownt4, textShown1t4"),
        Row(5, typeof(Timer5), "FastestTime5", typeof(FastestTimeDisplay5), typeof(leaderboard5), "thedryhills", typeof(dontshowagain5), "textShownt5, textShown1t5"),
        Row(6, typeof(Timer6), "FastestTime6", typeof(FastestTimeDisplay6), typeof(leaderboard6), "thescenicview", typeof(dontshowagain6), "textShownt6, textShown1t6"),
        Row(7, typeof(Timer7), "FastestTime7", typeof(FastestTimeDisplay7), typeof(leaderboard7), "thetitansplain", typeof(dontshowagain7), "textShownt7, textShown1t7"),
        Row(8, typeof(Timer8), "FastestTime8", typeof(FastestTimeDisplay8), typeof(leaderboard8), "thetherockys", typeof(dontshowagain8), "textShownt8, textShown1t8"),
        Row(9, typeof(Timer9), "FastestTime9", typeof(FastestTimeDisplay9), typeof(leaderboard9), "thethunderroad", typeof(dontshowagain9), "textShownt9, textShown1t9"),
        Row(10, typeof(Timer10), "FastestTime10", typeof(FastestTimeDisplay10), typeof(leaderboard10), "thecountryrun", typeof(dontshowagain10), "textShownt10, textShown1t10"),
        Row(11, typeof(Timer11), "FastestTime11", typeof(FastestTimeDisplay11), typeof(leaderboard11), "thepinegrove", typeof(dontshowagain11), "textShownt11, textShown1t11"),
        Row(12, typeof(Timer12), "FastestTime12", typeof(FastestTimeDisplay12), typeof(leaderboard12), "thequickfields", typeof(dontshowagain12), "textShownt12, textShown1t12"),
        Row(13, typeof(Timer13), "FastestTime13", typeof(FastestTimeDisplay13), typeof(leaderboard13), "thedrytrails", typeof(dontshowagain13), "textShownt13, textShown1t13"),
        Row(14, typeof(Timer14), "FastestTime14", typeof(FastestTimeDisplay14), typeof(leaderboard14), "thedustyfields", typeof(dontshowagain14), "textShownt14, textShown1t14"),
        Row(15, typeof(Timer15), "FastestTime15", typeof(FastestTimeDisplay15), typeof(leaderboard15), "thecoasalviews", typeof(dontshowagain15), "textShownt15, textShown1t15"),
        Row(16, typeof(Timer16), "FastestTime16", typeof(FastestTimeDisplay16), typeof(leaderboard16), "themarshwetlands", typeof(dontshowagain16), "textShownt16, textShown1t16"),
        Row(17, typeof(Timer17), "FastestTime17", typeof(FastestTimeDisplay17), typeof(leaderboard17), "thedryregions", typeof(dontshowagain17), "textShownt17, textShown1t17"),
        Row(18, typeof(Timer18), "FastestTime18", typeof(FastestTimeDisplay18), typeof(leaderboard18), "thejade", typeof(dontshowagain18), "textShownt18, textShown1t18"),
        Row(19, typeof(Timer19), "FastestTime19", typeof(FastestTimeDisplay19), typeof(leaderboard19), "thesneakytrail", typeof(dontshowagain19), "textShownt19, textShown1t19"),
        Row(20, typeof(Timer20), "FastestTime20", typeof(FastestTimeDisplay20), typeof(leaderboard20), "theparallel", typeof(dontshowagain20), "textShownt20, textShown1t20"),
        Row(21, typeof(Timer21), "FastestTime21", typeof(FastestTimeDisplay21), typeof(leaderboard21), "thecrimsonplace", typeof(dontshowagain21), "textShownt21, textShown1t21"),
        Row(22, typeof(Timer22), "FastestTime22", typeof(FastestTimeDisplay22), typeof(leaderboard22), "thetarbackway", typeof(dontshowagain22), "textShownt22, textShown1t22"),
        Row(23, typeof(Timer23), "FastestTime23", typeof(FastestTimeDisplay23), typeof(leaderboard23), "grassland", typeof(dontshowagain23), "textShownt23, textShown1t23"),
        Row(24, typeof(Timer24), "FastestTime24", typeof(FastestTimeDisplay24), typeof(leaderboard24), "mountcarlo", typeof(dontshowagain24), "textShownt24, textShown1t24"),
        Row(25, typeof(Timer25), "FastestTime25", typeof(FastestTimeDisplay25), typeof(leaderboard25), "estonia", typeof(dontshowagain25), "textShownt25, textShown1t25"),
        Row(26, typeof(Timer26), "FastestTime26", typeof(FastestTimeDisplay26), typeof(leaderboard26), "dirtdemolisher", typeof(dontshowagain26), "textShownt26, textShown1t26"),
        Row(27, typeof(Timer27), "FastestTime27", typeof(FastestTimeDisplay27), typeof(leaderboard27), "peakspike", typeof(dontshowagain27), "textShownt27, textShown1t27"),
        Row(28, typeof(Timer28), "FastestTime28", typeof(FastestTimeDisplay28), typeof(leaderboard28), "territoryway", typeof(dontshowagain28), "textShownt28, textShown1t28"),
        Row(29, typeof(Timer29), "FastestTime29", typeof(FastestTimeDisplay29), typeof(leaderboard29), "thesanguine", typeof(dontshowagain29), "textShownt29, textShown1t29"),
    ];

    /// <summary>The weekly challenge breaks the naming rules; its hint does nothing.</summary>
    public static StageRow Challenge { get; } = new(StageKind.Challenge, 0, "theweeklychallenge", typeof(Timerchallenge), PrefKeys.ChallengeBestTime,
        typeof(FastestLapDisplayChallenge), typeof(leaderboardchallenge), "theweeklychallenge", typeof(dontshowagainchallenge), null);

    private static StageRow Row(int n, Type timer, string bestTimeKey, Type label, Type submitter, string board, Type hint, string hintKey) =>
        new(StageKind.Numbered, n, board, timer, bestTimeKey, label, submitter, board, hint, hintKey);

    /// <summary>Stages 1 to 29 in order.</summary>
    public static IReadOnlyList<StageRow> Stages => stages;

    /// <summary>Every catalogue row: the 29 stages, then the challenge.</summary>
    public static IEnumerable<StageRow> All => stages.Append(Challenge);

    public static StageRow Stage(int number) =>
        number is >= 1 and <= StageCount ? stages[number - 1]
            : throw new ArgumentOutOfRangeException(nameof(number), number, $"stages are numbered 1 to {StageCount}");

    // ---- custom stages -------------------------------------------------------

    /// <summary>
    /// What a custom stage's keys and board start with. No catalogue key or board starts so, so a custom stage can
    /// never read or write a catalogue stage's records, whatever its id.
    /// </summary>
    public const string CustomBestTimePrefix = "FastestTime-", CustomHintPrefix = "textShown-", CustomBoardPrefix = "custom-";

    /// <summary>
    /// The row of the custom stage <paramref name="id"/>: its own timer, best-time key, label, board and hint, all keyed
    /// by the id. The id must be a plain name that no catalogue stage goes by (<see cref="IsFreeCustomId"/>).
    /// </summary>
    public static StageRow Custom(string id)
    {
        if (!IsFreeCustomId(id)) throw new ArgumentException($"\"{id}\" cannot be a custom stage's id", nameof(id));
        return new StageRow(StageKind.Custom, 0, id, typeof(CustomTimer), CustomBestTimePrefix + id, typeof(CustomBestTimeDisplay),
            typeof(CustomLeaderboard), CustomBoardPrefix + id, typeof(CustomHint), CustomHintPrefix + id);
    }

    /// <summary>The ids the catalogue's stages go by: their boards' names and the challenge files' names.</summary>
    public static IReadOnlySet<string> ReservedIds { get; } = new HashSet<string>(
        All.Select(r => r.Leaderboard).Concat(Enumerable.Range(1, ChallengeCount).Select(k => "challenge" + k.ToString(System.Globalization.CultureInfo.InvariantCulture))),
        StringComparer.Ordinal);

    /// <summary>
    /// Whether <paramref name="id"/> can name a custom stage: a plain name (lower-case letters, digits, '-' and '_',
    /// starting with a letter or digit, at most 64 characters; it names files, so nothing else) that no catalogue
    /// stage goes by.
    /// </summary>
    public static bool IsFreeCustomId(string id) =>
        id.Length is >= 1 and <= 64 && IsPlainStart(id[0]) && id.All(c => IsPlainStart(c) || c is '-' or '_') && !ReservedIds.Contains(id);

    private static bool IsPlainStart(char c) => c is (>= 'a' and <= 'z') or (>= '0' and <= '9');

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
}
