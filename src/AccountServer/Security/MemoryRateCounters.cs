/*
 * Keeps token buckets in a dictionary keyed by scope and key, and decides there whether a request
 * may pass. TryTake works in two passes, first refilling and checking every bucket, then taking
 * the tokens, so a refusal takes none. Refilling is lazy: a bucket gains tokens for the elapsed
 * time only when TryTake or Prune touches it, with the arithmetic in TokenBucket. One lock covers
 * the dictionary, its buckets and the prune time, and Refill and Prune rely on their caller
 * holding it.
 */
using Halvoren.AccountServer.Hosting;

namespace Halvoren.AccountServer.Security;

/// <summary>Buckets in this process: right for one server (the SQLite store).</summary>
internal sealed class MemoryRateCounters : IRateCounters
{
    // Buckets that have refilled completely carry no information and are dropped when the table grows
    // past this size, which bounds memory under a flood of distinct keys.
    private const int PruneThreshold = 20_000;

    private readonly Dictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private long lastPruneMs;

    public double[]? TryTake(ReadOnlySpan<RateLimitRequest> requests, long nowMs)
    {
        lock (gate)
        {
            var found = new Bucket[requests.Length];
            for (var i = 0; i < requests.Length; i++)
            {
                var request = requests[i];
                var name = request.Name;
                if (!buckets.TryGetValue(name, out var bucket))
                {
                    // A new bucket starts full. Its rule and account stay those of the request
                    // that created it.
                    bucket = new Bucket { Tokens = request.Rule.Burst, UpdatedMs = nowMs, Rule = request.Rule, Account = request.Account };
                    buckets[name] = bucket;
                }

                Refill(bucket, nowMs);
                // The second condition matters for a slowing bucket at its deepest debt: with
                // burst 5 and -5 tokens CanTake is false, yet the request passes and AfterTake
                // leaves -5.
                if (!TokenBucket.CanTake(bucket.Tokens, request) && !request.Slows)
                {
                    return null;
                }

                found[i] = bucket;
            }

            var left = new double[requests.Length];
            for (var i = 0; i < requests.Length; i++)
            {
                found[i].Tokens = TokenBucket.AfterTake(found[i].Tokens, requests[i]);
                left[i] = found[i].Tokens;
            }

            if (buckets.Count > PruneThreshold && nowMs - lastPruneMs > 60_000)
            {
                lastPruneMs = nowMs;
                Prune(nowMs);
            }

            return left;
        }
    }

    public void Return(ReadOnlySpan<RateLimitRequest> returned)
    {
        lock (gate)
        {
            foreach (var request in returned)
            {
                if (buckets.TryGetValue(request.Name, out var bucket))
                {
                    // Capped at the burst. A bucket pruned or cleared meanwhile needs nothing
                    // back, since its next use starts it full.
                    bucket.Tokens = Math.Min(request.Rule.Burst, bucket.Tokens + 1);
                }
            }
        }
    }

    public void ClearAccount(string account)
    {
        lock (gate)
        {
            foreach (var (name, bucket) in buckets.ToList())
            {
                if (bucket.Account == account)
                {
                    buckets.Remove(name);
                }
            }
        }
    }

    private static void Refill(Bucket bucket, long nowMs)
    {
        bucket.Tokens = TokenBucket.Refilled(bucket.Tokens, bucket.UpdatedMs, nowMs, bucket.Rule);
        // Never moves back: if the clock steps from 10,000 to 8,000, the time stays 10,000, so
        // those 2,000 ms are not credited twice.
        bucket.UpdatedMs = Math.Max(bucket.UpdatedMs, nowMs);
    }

    private void Prune(long nowMs)
    {
        var idle = new List<string>();
        foreach (var (name, bucket) in buckets)
        {
            Refill(bucket, nowMs);
            if (bucket.Tokens >= bucket.Rule.Burst)
            {
                idle.Add(name);
            }
        }

        foreach (var name in idle)
        {
            buckets.Remove(name);
        }
    }

    private sealed class Bucket
    {
        public double Tokens;
        public long UpdatedMs;
        public required RateLimitRule Rule;
        public string? Account;
    }
}
