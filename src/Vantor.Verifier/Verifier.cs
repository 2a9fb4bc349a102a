using Vantor.Server.Data;

namespace Vantor.Verifier;

public interface IVerifierLog
{
    void Info(string line);
}

/// <summary>
/// Takes verification jobs from the queue one at a time, re-judges each replay and lists the score only when the
/// result equals the claimed one. A job whose lease runs out (the worker died or hung) is taken by another worker;
/// a verdict given after that no longer counts, so each score is judged once.
/// </summary>
public sealed class Verifier(IOnlineStore store, ReplayJudge judge, string name, TimeSpan lease, IVerifierLog? log = null)
{
    /// <summary>Jobs tried this many times without a verdict (the worker died on them each time) are rejected.</summary>
    public const int MaxAttempts = 3;

    /// <summary>Verifies one job; false when the queue had none.</summary>
    public async Task<bool> RunOnceAsync(CancellationToken cancel = default)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var job = await store.ClaimAsync(name, now, (long)lease.TotalMilliseconds, cancel);
        if (job is null) return false;
        var (verified, reason) = job.Attempt > MaxAttempts ? (false, "the replay could not be verified") : Verdict(job);
        var counted = await store.CompleteAsync(job.ScoreId, job.Lease, verified, reason, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), cancel);
        log?.Info(counted
            ? $"score {job.ScoreId}: {(verified ? "verified" : "rejected: " + reason)}{(job.Attempt > 1 ? $" (attempt {job.Attempt})" : "")}"
            : $"score {job.ScoreId}: taken over by another worker; this verdict does not count");
        return true;
    }

    (bool, string?) Verdict(VerifyJob job)
    {
        Rejudged got;
        try
        {
            got = judge.Judge(job.Replay);
        }
        catch (ReplayRefused e)
        {
            return (false, e.Message);
        }
        var c = job.Claimed;
        var claimed = new Rejudged(c.Score, c.Perfect, c.Great, c.Pass, c.Miss, c.MaxCombo);
        return got == claimed
            ? (true, null)
            : (false, $"result differs: re-judged score {got.Score} ({got.Perfect}/{got.Great}/{got.Pass}/{got.Miss}, combo {got.MaxCombo}), claimed {c.Score} ({c.Perfect}/{c.Great}/{c.Pass}/{c.Miss}, combo {c.MaxCombo})");
    }

    /// <summary>Verifies jobs until cancelled, waiting <paramref name="idle"/> when the queue is empty.</summary>
    public async Task RunAsync(TimeSpan idle, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                if (!await RunOnceAsync(cancel)) await Task.Delay(idle, cancel);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
        }
    }
}
