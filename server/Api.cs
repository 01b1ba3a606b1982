/*
 * Maps the HTTP endpoints for players, runs and boards onto Store calls, and holds the checks that
 * stand in front of them. Handlers that need a player call Authorise first, then Read for a JSON
 * body, then the field rules; each helper returns either a value or a ready refusal, and the
 * handler returns the refusal at once. A submitted run is checked cheaply, queued and left to the
 * Verifier, so its verdict is fetched later by id. Board reads turn the requested name into a
 * stored key with BoardKey, and page through a board with an opaque cursor.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Rallyline.Game.Online;

namespace Rallyline.Server;

public sealed record RegisterRequest(string name);
public sealed record RenameRequest(string name);
/// <summary>
/// The token is filled in by registration alone; the rename and profile replies leave it null.
/// </summary>
public sealed record PlayerReply(string id, string name, string? token = null);
public sealed record EntryReply(long rank, string playerId, string name, long timeMs, string runId);
public sealed record PageReply(string board, long size, IReadOnlyList<EntryReply> entries, string? next);
/// <summary>
/// claimedMs is the time the player sent, while timeMs, rank, reason and message stay null in the
/// reply to a fresh submission because nothing has been verified yet.
/// </summary>
public sealed record RunReply(string id, string board, string status, string? reason, string? message, long claimedMs, long? timeMs, long? rank);
public sealed record ErrorReply(string error, string message);

/// <summary>The service's endpoints. Every refusal is a 4xx with a reason code and a sentence; bad input never reaches a 500.</summary>
public static partial class Api
{
    /// <summary>Strict JSON: an unknown field, a repeated key, a comment or a trailing comma is refused.</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        MaxDepth = 16,
        PropertyNamingPolicy = null,
    };

    /// <summary>
    /// Name lengths count UTF-16 units, so a character outside the basic plane counts as two.
    /// </summary>
    public const int MinNameLength = 8, MaxNameLength = 32, AroundSpan = 5, MaxPage = 100;
    /// <summary>A day: longer than any run the service takes.</summary>
    public const long MaxTimeMs = 86_400_000;

    public static IResult Error(int status, string error, string message) => Results.Json(new ErrorReply(error, message), Json, statusCode: status);

    public static void Map(WebApplication app)
    {
        app.MapGet("/health", async (Store store, Verifier verifier) =>
        {
            // The queue count doubles as the database probe: if it throws, the answer is 503 with
            // the exception's type name, leaving its message out of a reply that needs no token.
            long queued;
            try { queued = await store.QueuedAsync(); }
            catch (Exception ex) { return Error(503, "database-unavailable", ex.GetType().Name); }
            // Whether boards are read from this process's copies, or (not hearing of other processes' changes) from the database.
            return Results.Json(new { status = "ok", database = store.Db.Describe(), queued, verified = verifier.Settled, boardCopies = store.Cache?.Enabled == true }, Json);
        });

        app.MapPost("/players", async (HttpRequest req, Store store, ServerOptions o) =>
        {
            // Read gives a body or an error, never both, which is why body can be used with ! once
            // error is known to be null.
            var (body, error) = await Read<RegisterRequest>(req, o);
            if (error != null) return error;
            if (NameProblem(body!.name) is { } p) return Error(400, "bad-name", p);
            var (player, token) = await store.RegisterAsync(body.name);
            return Results.Json(new PlayerReply(player.Id, player.Name, token), Json, statusCode: 201);
        });

        app.MapPut("/players/me", async (HttpContext http, Store store, ServerOptions o) =>
        {
            var (me, denied) = await Authorise(http, store);
            if (denied != null) return denied;
            var (body, error) = await Read<RenameRequest>(http.Request, o);
            if (error != null) return error;
            if (NameProblem(body!.name) is { } p) return Error(400, "bad-name", p);
            await store.RenameAsync(me!.Id, body.name);
            // The new name comes from the body, since me was loaded before the rename.
            return Results.Json(new PlayerReply(me.Id, body.name), Json);
        });

        app.MapGet("/players/me", async (HttpContext http, Store store) =>
        {
            var (me, denied) = await Authorise(http, store);
            return denied ?? Results.Json(new PlayerReply(me!.Id, me.Name), Json);
        });

        app.MapDelete("/players/me", async (HttpContext http, Store store) =>
        {
            var (me, denied) = await Authorise(http, store);
            if (denied != null) return denied;
            await store.DeletePlayerAsync(me!.Id);
            return Results.NoContent();
        });

        app.MapPost("/runs", async (HttpContext http, Store store, StageLibrary stages, Verifier verifier, ServerOptions o) =>
        {
            // The token is settled before the body is read, so a request without a valid one costs
            // no parsing.
            var (me, denied) = await Authorise(http, store);
            if (denied != null) return denied;
            var (run, error) = await Read<RunSubmission>(http.Request, o);
            if (error != null) return error;
            if (FieldProblem(run!) is { } f) return Error(400, "bad-field", f);
            // The limit is in bytes but the field is text, so it is scaled by the 4/3 growth of
            // base64, with 4 spare for rounding and padding. With a limit of 10 bytes, 16
            // characters are needed and 10 * 4 / 3 + 4 = 17 are let through.
            if (run!.stageFile != null && run.stageFile.Length > o.MaxStageFileBytes * 4 / 3 + 4) return Error(413, "stage-file-too-large", "the stage file is larger than the service takes");
            // Precheck comes before the stage is resolved, so a run that can be refused on its own
            // contents costs no stage lookup. A run that is too long answers 413, and the other
            // refusals answer 422.
            if (RunReplay.Precheck(run, o.MaxSteps, out _, out _) is { } refused)
                return Error(refused.Refusal == RunRefusal.TooLong ? 413 : 422, RunRefusals.Code(refused.Refusal), refused.Message);
            // Must run while run.stageFile is still set, because the field is cleared just below,
            // before the run is serialised.
            var (stage, reason, message) = await stages.ResolveAsync(run, o.UtcNow());
            if (stage == null) return Error(reason == "unknown-stage" ? 404 : 422, reason!, message!);
            // The stage file is kept once, in its own table; the run keeps only its hash.
            run.stageFile = null;
            // The run is stored before the verifier is woken, so that it is there to be found.
            // Status 202 tells the client that the verdict is still to come, through GET
            // /runs/{id}.
            string id = await store.QueueRunAsync(me!.Id, stage.Board, run.stage, run.stageFileHash, run.car, run.timeMs, JsonSerializer.Serialize(run, Json));
            verifier.Wake();
            return Results.Json(new RunReply(id, stage.Board, "queued", null, null, run.timeMs, null, null), Json, statusCode: 202);
        });

        app.MapGet("/runs/{id}", async (string id, HttpContext http, Store store) =>
        {
            var (me, denied) = await Authorise(http, store);
            if (denied != null) return denied;
            if (!IsId(id)) return Error(400, "bad-id", "a run id is 24 hex digits");
            var run = await store.RunAsync(id);
            // Another player's run reads as missing: its verdict is its owner's business.
            if (run == null || run.PlayerId != me!.Id) return Error(404, "no-run", "no such run of yours");
            long? rank = null;
            // RankAsync gives the player's standing record on the board, which may belong to
            // another run. The rank is reported only if that record is this run, so an accepted
            // run that isn't the player's record has a null rank.
            if (run.Status == "accepted" && await store.RankAsync(run.Board, me.Id) is { } r && r.RunId == run.Id) rank = r.Rank;
            return Results.Json(new RunReply(run.Id, run.Board, run.Status, run.Reason, run.Message, run.ClaimedMs, run.TimeMs, rank), Json);
        });

        app.MapGet("/runs/{id}/inputs", async (string id, Store store) =>
        {
            if (!IsId(id)) return Error(400, "bad-id", "a run id is 24 hex digits");
            // The stored submission is already JSON and is sent as it stands, without being parsed
            // and written again. No token is asked for here, but a run that isn't accepted reads
            // as missing.
            var text = await store.AcceptedSubmissionAsync(id);
            return text == null ? Error(404, "no-run", "no accepted run has that id") : Results.Text(text, "application/json", Encoding.UTF8);
        });

        app.MapGet("/boards/{board}", async (string board, HttpRequest req, Store store, ServerOptions o) =>
        {
            if (BoardKey(board, o) is not { } key) return BadBoard();
            int limit = 10;
            // Without the parameter the default of 10 stands. NumberStyles.None admits digits
            // alone, so "+5", "-1" and " 5" are refused, as are 0 and 101.
            if (req.Query.TryGetValue("limit", out var l) && !(int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out limit) && limit is >= 1 and <= MaxPage))
                return Error(400, "bad-limit", $"limit is a whole number from 1 to {MaxPage}");
            (long, long, string)? after = null;
            if (req.Query.TryGetValue("after", out var cursor))
            {
                if (ParseCursor(cursor.ToString()) is not { } c) return Error(400, "bad-cursor", "the cursor is not one this service gave");
                after = c;
            }
            var page = await store.TopAsync(key, limit, after);
            // A page shorter than the limit has reached the end of the board, so 7 entries for a
            // limit of 10 give a null cursor. Otherwise the cursor holds the sort key of the last
            // entry, from which the next page goes on.
            string? next = page.Entries.Count == limit && page.Last is { } last ? Cursor(last) : null;
            return Results.Json(new PageReply(key, page.Size, page.Entries.Select(Reply).ToList(), next), Json);
        });

        app.MapGet("/boards/{board}/players/{player}", async (string board, string player, Store store, ServerOptions o) =>
        {
            if (BoardKey(board, o) is not { } key) return BadBoard();
            if (!IsId(player)) return Error(400, "bad-id", "a player id is 24 hex digits");
            var me = await store.RankAsync(key, player);
            return me == null ? Error(404, "no-record", "the player has no record on this board") : Results.Json(Reply(me), Json);
        });

        app.MapGet("/boards/{board}/around/{player}", async (string board, string player, Store store, ServerOptions o) =>
        {
            if (BoardKey(board, o) is not { } key) return BadBoard();
            if (!IsId(player)) return Error(400, "bad-id", "a player id is 24 hex digits");
            var (list, size) = await store.AroundAsync(key, player, AroundSpan);
            // An empty list is taken to mean that the player has no record here, since a player
            // who has one would be in the middle of the span.
            if (list.Count == 0) return Error(404, "no-record", "the player has no record on this board");
            return Results.Json(new PageReply(key, size, list.Select(Reply).ToList(), null), Json);
        });

        app.MapGet("/boards/{board}/faster/{ms}", async (string board, string ms, Store store, ServerOptions o) =>
        {
            if (BoardKey(board, o) is not { } key) return BadBoard();
            // No lower bound is tested because NumberStyles.None already refuses a minus sign. A
            // number too big for a long fails the parse and gets the same 400.
            if (!long.TryParse(ms, NumberStyles.None, CultureInfo.InvariantCulture, out long time) || time > MaxTimeMs)
                return Error(400, "bad-time", $"a time is whole milliseconds from 0 to {MaxTimeMs}");
            var (entry, size) = await store.FasterAsync(key, time);
            // Having nobody faster is a normal answer: the entries are empty and the board's size
            // is still given.
            return Results.Json(new PageReply(key, size, entry != null ? [Reply(entry)] : [], null), Json);
        });

        app.MapGet("/boards/{board}/size", async (string board, Store store, ServerOptions o) =>
            BoardKey(board, o) is { } key ? Results.Json(new { board = key, size = await store.BoardSizeAsync(key) }, Json) : BadBoard());

        app.MapGet("/weekly", (ServerOptions o) =>
        {
            // Uses the same clock and helpers as BoardKey, so the board named here is the one that
            // the bare weekly name leads to during the same week.
            long week = StageLibrary.WeekOf(o.UtcNow());
            return Results.Json(new { week, board = StageLibrary.WeeklyBoard(week) }, Json);
        });
    }

    private static EntryReply Reply(BoardEntry e) => new(e.Rank, e.PlayerId, e.Name, e.TimeMs, e.RunId);

    private static IResult BadBoard() => Error(400, "bad-board", "a board is a stage's leaderboard name, custom-HASH, or theweeklychallenge[@WEEK]");

    /// <summary>
    /// A name of up to 64 characters, or custom- and 32 hex digits, optionally followed by @ and a
    /// week of up to seven digits, which may be negative. Upper case is refused rather than folded,
    /// so one board can't be asked for under two spellings.
    /// </summary>
    [GeneratedRegex("^(custom-[0-9a-f]{32}|[a-z0-9][a-z0-9_-]{0,63})(@-?[0-9]{1,7})?$")]
    private static partial Regex BoardPattern();

    /// <summary>The stored key of a board as asked for: the weekly board alone is this week's.</summary>
    public static string? BoardKey(string board, ServerOptions o)
    {
        if (!BoardPattern().IsMatch(board)) return null;
        if (board == StageLibrary.Weekly) return StageLibrary.WeeklyBoard(StageLibrary.WeekOf(o.UtcNow()));
        // A week suffix belongs to the weekly board alone: "theweeklychallenge@5" passes through
        // unchanged, while "somestage@5" gives null. Whether the board has any records isn't
        // checked here, only the form of its name.
        if (board.Contains('@') && !board.StartsWith(StageLibrary.Weekly + "@", StringComparison.Ordinal)) return null;
        return board;
    }

    /// <summary>
    /// Upper-case hex is refused, so an id has a single spelling. The argument must not be null.
    /// </summary>
    public static bool IsId(string s) => s.Length == 24 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static string Cursor((long time, long setAt, string player) key)
    {
        var (t, s, p) = key;
        // URL-safe base64 without padding, so the cursor can go into a query string unescaped.
        // Times 5 and 7 with a 24-digit id make 28 bytes, hence 40 characters, or 38 once the two
        // padding signs are trimmed. The order time, set at, player must match ParseCursor.
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(FormattableString.Invariant($"{t}:{s}:{p}"))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    private static (long, long, string)? ParseCursor(string cursor)
    {
        // Two longs of at most 20 characters, a 24-digit id and two colons make 66 bytes, or 88
        // characters of base64, so 120 leaves room for every cursor that Cursor can write.
        if (cursor.Length is 0 or > 120) return null;
        try
        {
            string b64 = cursor.Replace('-', '+').Replace('_', '/');
            // Restores the trimmed padding: 38 characters get (4 - 2) % 4 = 2 signs. The outer % 4
            // keeps a length that is already a multiple of 4 from gaining four.
            b64 += new string('=', (4 - b64.Length % 4) % 4);
            var parts = Encoding.UTF8.GetString(Convert.FromBase64String(b64)).Split(':');
            if (parts.Length == 3 && long.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long t)
                && long.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long s) && IsId(parts[2]))
                return (t, s, parts[2]);
        }
        catch (FormatException) { }
        // Broken base64 and well-encoded text with the wrong parts both end here, and the caller
        // turns the null into a 400.
        return null;
    }

    /// <summary>The profile rule (eight characters or more), and what a name shown to others may hold.</summary>
    public static string? NameProblem(string? name)
    {
        if (name == null) return "a name is needed";
        if (name.Length < MinNameLength) return $"a name has at least {MinNameLength} characters";
        if (name.Length > MaxNameLength) return $"a name has at most {MaxNameLength} characters";
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsControl(c)) return "a name holds no control characters";
            // A high surrogate must be followed by its low half. The ++i steps over that half, so
            // the loop doesn't meet it next and refuse it as a stray one.
            if (char.IsHighSurrogate(c) && (i + 1 >= name.Length || !char.IsLowSurrogate(name[++i]))) return "a name is whole characters";
            else if (char.IsLowSurrogate(c)) return "a name is whole characters";
        }
        return null;
    }

    private static string? FieldProblem(RunSubmission r)
    {
        // These patterns fail on null as well as on a wrong length, so the handler can use the
        // fields afterwards without null checks. The first problem found is the one reported.
        if (r.stage is not { Length: > 0 and <= 64 }) return "stage is a stage's name";
        if (r.stageHash is not { Length: > 0 and <= 64 }) return "stageHash is the built stage's hash";
        if (!StageLibrary.IsHash(r.stageFileHash)) return "stageFileHash is the stage file's SHA-256 in lower-case hex";
        if (r.car is not { Length: > 0 and <= 64 } || r.carHash is not { Length: > 0 and <= 64 }) return "car and carHash name the garage car and its settings";
        if (r.inputs == null || r.resets == null) return "inputs and resets are needed";
        return null;
    }

    /// <summary>The authorised player of a request, or the refusal. Tokens are compared by hash and never logged.</summary>
    public static async Task<(Player?, IResult?)> Authorise(HttpContext http, Store store)
    {
        string header = http.Request.Headers.Authorization.ToString();
        // "Bearer " is 7 characters long, so a length below 8 means an empty token. The upper
        // bound keeps oversized headers away from the database lookup.
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal) || header.Length < 8 || header.Length > 200)
            return (null, Error(401, "no-token", "this needs the player's token: Authorization: Bearer TOKEN"));
        var player = await store.PlayerByTokenAsync(header[7..]);
        if (player == null) return (null, Error(401, "bad-token", "the token is not a player's"));
        if (player.Banned) return (null, Error(403, "banned", "this player is barred from the boards"));
        // Leaves the player's id on the request for later steps of its handling; a refused request
        // never gets this far.
        http.Items["player"] = player.Id;
        return (player, null);
    }

    /// <summary>The request's JSON body, strictly read, or the refusal.</summary>
    public static async Task<(T?, IResult?)> Read<T>(HttpRequest req, ServerOptions o) where T : class
    {
        if (!req.HasJsonContentType()) return (null, Error(415, "not-json", "the body is JSON: Content-Type: application/json"));
        // ContentLength is null when the client doesn't declare a size, and the comparison is then
        // false. Such a body is stopped while it is being read, by the catch for status 413 below.
        if (req.ContentLength > o.MaxBodyBytes) return (null, Error(413, "too-large", $"the body is larger than {o.MaxBodyBytes} bytes"));
        try
        {
            var value = await JsonSerializer.DeserializeAsync<T>(req.Body, Json, req.HttpContext.RequestAborted);
            // The JSON literal null parses without an exception, so it needs its own refusal to
            // keep the promise that a null error means a usable value.
            return value == null ? (null, Error(400, "bad-json", "the body is null")) : (value, null);
        }
        catch (JsonException ex) { return (null, Error(400, "bad-json", Short(ex.Message))); }
        catch (BadHttpRequestException ex) when (ex.StatusCode == 413) { return (null, Error(413, "too-large", $"the body is larger than {o.MaxBodyBytes} bytes")); }
        catch (BadHttpRequestException ex) { return (null, Error(ex.StatusCode, "bad-request", Short(ex.Message))); }
        catch (NotSupportedException ex) { return (null, Error(400, "bad-json", Short(ex.Message))); }
    }

    /// <summary>
    /// Caps the exception text echoed to the client at 300 characters.
    /// </summary>
    private static string Short(string s) => s.Length > 300 ? s[..300] : s;
}
