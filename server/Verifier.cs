using System.Text.Json;
using Rallyline.Game.Online;

namespace Rallyline.Server;

/// <summary>
/// The verification workers: a bounded pool, each taking one queued run at a time from the database, replaying it in
/// a world of its own and settling it. The queue lives in the database, so a process that dies mid-replay leaves
/// its run to whichever process takes it once the lease runs out.
/// </summary>
public sealed class Verifier(Store store, StageLibrary stages, ServerOptions options, ILogger<Verifier> log) : BackgroundService
{
    private readonly SemaphoreSlim wake = new(0);
    private readonly string process = $"{Environment.ProcessId}-{Store.NewId()[..8]}";

    /// <summary>Runs verified by this process since it started (accepted or refused).</summary>
    public long Settled => Interlocked.Read(ref settled);
    private long settled;

    /// <summary>A run was queued here: a sleeping worker looks at once instead of at its next poll.</summary>
    public void Wake()
    {
        if (wake.CurrentCount < options.Workers) wake.Release();
    }

    protected override Task ExecuteAsync(CancellationToken stop)
    {
        if (options.Workers <= 0) return Task.CompletedTask;
        var workers = Enumerable.Range(0, options.Workers).Select(i => Task.Run(() => Work($"{process}-{i}", stop), stop));
        return Task.WhenAll(workers);
    }

    private async Task Work(string owner, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            ClaimedRun? job;
            try { job = await store.ClaimAsync(owner, options.Lease, options.MaxAttempts); }
            catch (Exception ex) when (!stop.IsCancellationRequested)
            {
                log.LogWarning("Verification queue unavailable: {Error}", ex.Message);
                await Pause(options.Poll * 4, stop);
                continue;
            }
            if (job == null) { await WaitForWork(stop); continue; }
            try { await Verify(job, owner, stop); }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception ex)
            {
                // The run stays leased and is tried again when the lease runs out, up to the attempt limit.
                log.LogError("Run {Run} could not be verified (attempt {Attempt}): {Error}", job.Id, job.Attempts, ex.Message);
            }
        }
    }

    private async Task WaitForWork(CancellationToken stop)
    {
        try { await wake.WaitAsync(options.Poll, stop); }
        catch (OperationCanceledException) { }
    }

    private static async Task Pause(TimeSpan t, CancellationToken stop)
    {
        try { await Task.Delay(t, stop); } catch (OperationCanceledException) { }
    }

    private async Task Verify(ClaimedRun job, string owner, CancellationToken stop)
    {
        var run = JsonSerializer.Deserialize<RunSubmission>(job.Submission, Api.Json)!;
        var (stage, reason, message) = await stages.ResolveAsync(run, DateTime.UtcNow);
        if (stage == null)
        {
            // The stage went away or changed since the run was queued.
            if (await store.SettleAsync(job.Id, owner, false, null, reason, message)) Interlocked.Increment(ref settled);
            return;
        }
        using var lost = CancellationTokenSource.CreateLinkedTokenSource(stop);
        // The lease is kept while the replay runs; losing it stops the replay, as another verifier has the run.
        var keep = Task.Run(async () =>
        {
            while (!lost.IsCancellationRequested)
            {
                await Pause(options.Lease / 3, lost.Token);
                if (lost.IsCancellationRequested) break;
                try { if (!await store.RenewAsync(job.Id, owner, options.Lease)) lost.Cancel(); }
                catch (Exception ex) { log.LogWarning("Lease of run {Run} not renewed: {Error}", job.Id, ex.Message); }
            }
        });
        ReplayVerdict verdict;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            if (options.ReplayPause > TimeSpan.Zero) await Task.Delay(options.ReplayPause, lost.Token);
            var assets = stages.Assets(stage);
            verdict = await Task.Run(() => RunReplay.Verify(run, stage.Data, assets, options.MaxSteps, lost.Token), lost.Token);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            log.LogWarning("Run {Run}: the lease went to another verifier", job.Id);
            return;
        }
        finally
        {
            lost.Cancel();
            try { await keep; } catch (OperationCanceledException) { }
        }
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        log.LogInformation("Run {Run} on {Board}: {Verdict} after {Steps} steps in {Ms:F0} ms", job.Id, job.Board,
            verdict.Accepted ? "accepted" : RunRefusals.Code(verdict.Refusal), verdict.Steps, ms);
        await Settle(job, owner, verdict);
    }

    private async Task Settle(ClaimedRun job, string owner, ReplayVerdict v)
    {
        bool ok;
        if (v.Accepted) ok = await store.SettleAsync(job.Id, owner, true, v.TimeMs, null, null);
        else ok = await store.SettleAsync(job.Id, owner, false, v.TimeMs > 0 ? v.TimeMs : null, RunRefusals.Code(v.Refusal), v.Message);
        if (ok) Interlocked.Increment(ref settled);
        else log.LogWarning("Run {Run}: settled elsewhere first; this verdict is dropped", job.Id);
    }
}
