namespace Rallyline.Platform.Services;

/// <summary>
/// One score on a board, with the UTC time it was handed in and, where the run was handed in with it, the run's
/// time in milliseconds (<see cref="Millis"/>), which orders and shows the board more finely than whole seconds.
/// </summary>
public readonly record struct LeaderboardEntry(long Score, DateTime SubmittedUtc, long? Millis = null)
{
    /// <summary>The run's time in milliseconds: the kept one, else the whole seconds.</summary>
    public long TimeMillis => Millis ?? Score * 1000;
}

/// <summary>
/// Online-style leaderboards. Scores are race times in whole seconds, so lower is better.
/// <see cref="Submit"/> never blocks the frame: the score is queued and written later.
/// </summary>
public interface ILeaderboards
{
    /// <summary>Hands a score to <paramref name="board"/>; fire and forget.</summary>
    void Submit(string board, long score);

    /// <summary>Hands a score to <paramref name="board"/> with the run's time in milliseconds, for a board that keeps it.</summary>
    void Submit(string board, long score, long millis) => Submit(board, score);

    /// <summary>The best (lowest) score on the board, or null when it has none.</summary>
    long? Best(string board);

    /// <summary>All kept scores of the board, best first.</summary>
    IReadOnlyList<LeaderboardEntry> Scores(string board);

    /// <summary>Waits for queued writes and writes anything still pending; called on exit.</summary>
    void Flush();
}

/// <summary>Boards that keep nothing: for worlds whose runs are not the player's (a replay's, a verification's).</summary>
public sealed class NoLeaderboards : ILeaderboards
{
    public void Submit(string board, long score) { }
    public long? Best(string board) => null;
    public IReadOnlyList<LeaderboardEntry> Scores(string board) => [];
    public void Flush() { }
}
