using System.Net;
using System.Net.Sockets;
using Halvoren.AccountServer.Hosting;

namespace Halvoren.AccountServer.Security;

/// <summary>
/// Token-bucket rate limiting on the server's clock (so tests advance a fake clock instead of sleeping).
/// A request names every bucket it must pass (its client address and, where there is one, the e-mail
/// address it concerns); it is let through only if all of them have a token, and then takes one from
/// each, so a refused request costs nothing and is never half-counted.
/// </summary>
internal sealed class RateLimiter
{
    // Buckets that have refilled completely carry no information and are dropped when the table grows
    // past this size, which bounds memory under a flood of distinct keys.
    private const int PruneThreshold = 20_000;

    private readonly TimeProvider clock;
    private readonly Dictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private long lastPruneTicks;

    public RateLimiter(TimeProvider clock) => this.clock = clock;

    /// <summary>Takes one token from each bucket, or from none; returns null when refused.</summary>
    public Ticket? TryAcquire(params ReadOnlySpan<(string Scope, RateLimitRule Rule, string Key)> requests)
    {
        var now = clock.GetUtcNow().UtcTicks;
        lock (gate)
        {
            var taken = new (Bucket Bucket, RateLimitRule Rule)[requests.Length];
            for (var i = 0; i < requests.Length; i++)
            {
                var (scope, rule, key) = requests[i];
                var name = string.Concat(scope, "|", key);
                if (!buckets.TryGetValue(name, out var bucket))
                {
                    bucket = new Bucket { Tokens = rule.Burst, UpdatedTicks = now, Rule = rule };
                    buckets[name] = bucket;
                }

                Refill(bucket, rule, now);
                if (bucket.Tokens < 1)
                {
                    return null;
                }

                taken[i] = (bucket, rule);
            }

            foreach (var (bucket, _) in taken)
            {
                bucket.Tokens -= 1;
            }

            if (buckets.Count > PruneThreshold && now - lastPruneTicks > TimeSpan.TicksPerMinute)
            {
                lastPruneTicks = now;
                Prune(now);
            }

            return new Ticket(this, taken);
        }
    }

    private void Return(Bucket bucket, RateLimitRule rule)
    {
        lock (gate)
        {
            bucket.Tokens = Math.Min(rule.Burst, bucket.Tokens + 1);
        }
    }

    private static void Refill(Bucket bucket, RateLimitRule rule, long now)
    {
        if (now > bucket.UpdatedTicks)
        {
            var earned = (double)(now - bucket.UpdatedTicks) / rule.Interval.Ticks;
            bucket.Tokens = Math.Min(rule.Burst, bucket.Tokens + earned);
            bucket.UpdatedTicks = now;
        }
    }

    private void Prune(long now)
    {
        var idle = new List<string>();
        foreach (var (name, bucket) in buckets)
        {
            Refill(bucket, bucket.Rule, now);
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

    /// <summary>
    /// The key for a client: its IP address, or for IPv6 its /64 network, since one subscriber
    /// usually holds a whole /64 and could otherwise rotate addresses to escape the limit.
    /// </summary>
    public static string ClientKey(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily == AddressFamily.InterNetworkV6 && !IPAddress.IsLoopback(address))
        {
            var bytes = address.GetAddressBytes();
            Array.Clear(bytes, 8, 8);
            return new IPAddress(bytes).ToString() + "/64";
        }

        return address.ToString();
    }

    internal sealed class Bucket
    {
        public double Tokens;
        public long UpdatedTicks;
        public required RateLimitRule Rule;
    }

    /// <summary>The tokens a request took; <see cref="Refund"/> gives them back (a login that succeeded).</summary>
    public sealed class Ticket
    {
        private readonly RateLimiter owner;
        private readonly (Bucket Bucket, RateLimitRule Rule)[] taken;

        internal Ticket(RateLimiter owner, (Bucket Bucket, RateLimitRule Rule)[] taken)
        {
            this.owner = owner;
            this.taken = taken;
        }

        /// <summary>Gives back the token taken from the bucket at <paramref name="index"/> (in request order).</summary>
        public void Refund(int index) => owner.Return(taken[index].Bucket, taken[index].Rule);
    }
}
