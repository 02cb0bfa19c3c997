using System.Net;
using System.Net.Sockets;
using Halvoren.AccountServer.Hosting;

namespace Halvoren.AccountServer.Security;

/// <summary>
/// One bucket a request must pass: its scope ("login-ip"), rule and key. <see cref="Account"/> names
/// the account the bucket concerns, so that a password reset can clear that account's failures.
/// A bucket that <see cref="Slows"/> never refuses: it goes into debt instead, and the debt is what
/// the caller turns into a delay.
/// </summary>
internal readonly record struct RateLimitRequest(string Scope, RateLimitRule Rule, string Key, string? Account = null, bool Slows = false)
{
    public string Name => string.Concat(Scope, "|", Key);

    public static implicit operator RateLimitRequest((string Scope, RateLimitRule Rule, string Key) t) => new(t.Scope, t.Rule, t.Key);
}

/// <summary>
/// Token-bucket rate limiting on the server's clock (so tests advance a fake clock instead of sleeping).
/// A request names every bucket it must pass (its client address and, where there is one, the e-mail
/// address it concerns); it is let through only if all of them have a token, and then takes one from
/// each, so a refused request costs nothing and is never half-counted. Where the buckets live is
/// <see cref="IRateCounters"/>: in this process for one server, in the shared database when several
/// instances serve together, so a limit holds across all of them.
/// </summary>
internal sealed class RateLimiter
{
    private readonly TimeProvider clock;
    private readonly IRateCounters counters;

    public RateLimiter(TimeProvider clock, IRateCounters counters)
    {
        this.clock = clock;
        this.counters = counters;
    }

    /// <summary>Takes one token from each bucket, or from none; returns null when refused.</summary>
    public Ticket? TryAcquire(params ReadOnlySpan<RateLimitRequest> requests)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var left = counters.TryTake(requests, now);
        return left is null ? null : new Ticket(counters, requests.ToArray(), left);
    }

    /// <summary>Forgets every bucket that concerns the account (its password was just reset by its owner).</summary>
    public void ClearAccount(string account) => counters.ClearAccount(account);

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

    /// <summary>The tokens a request took; <see cref="Refund"/> gives them back (a login that succeeded).</summary>
    public sealed class Ticket
    {
        private readonly IRateCounters counters;
        private readonly RateLimitRequest[] taken;
        private readonly double[] left;

        internal Ticket(IRateCounters counters, RateLimitRequest[] taken, double[] left)
        {
            this.counters = counters;
            this.taken = taken;
            this.left = left;
        }

        /// <summary>How far below empty the deepest slowing bucket went (0 when none is in debt).</summary>
        public double Debt
        {
            get
            {
                var debt = 0.0;
                for (var i = 0; i < taken.Length; i++)
                {
                    if (taken[i].Slows && left[i] < 0)
                    {
                        debt = Math.Max(debt, -left[i]);
                    }
                }

                return debt;
            }
        }

        /// <summary>Gives back the tokens taken from the buckets at <paramref name="indexes"/> (in request order), in one step.</summary>
        public void Refund(params ReadOnlySpan<int> indexes)
        {
            var buckets = new RateLimitRequest[indexes.Length];
            for (var i = 0; i < indexes.Length; i++)
            {
                buckets[i] = taken[indexes[i]];
            }

            counters.Return(buckets);
        }
    }
}

/// <summary>Where token buckets are kept.</summary>
internal interface IRateCounters
{
    /// <summary>
    /// Takes a token from every bucket, or from none when a refusing bucket is empty (null). A slowing
    /// bucket gives its token even when empty, down to minus its burst. Returns the tokens each bucket
    /// holds afterwards, in request order.
    /// </summary>
    double[]? TryTake(ReadOnlySpan<RateLimitRequest> requests, long nowMs);

    /// <summary>Gives one token back to each bucket (a login that proved its password, say): one write for all of them.</summary>
    void Return(ReadOnlySpan<RateLimitRequest> buckets);

    void ClearAccount(string account);
}

/// <summary>The arithmetic of one bucket, shared by every place buckets are kept.</summary>
internal static class TokenBucket
{
    public static double Refilled(double tokens, long updatedMs, long nowMs, RateLimitRule rule) =>
        nowMs > updatedMs ? Math.Min(rule.Burst, tokens + ((double)(nowMs - updatedMs) / rule.Interval.TotalMilliseconds)) : tokens;

    /// <summary>Whether a token can be taken from a bucket that holds <paramref name="tokens"/>.</summary>
    public static bool CanTake(double tokens, RateLimitRequest request) => tokens >= 1 || (request.Slows && tokens - 1 >= -request.Rule.Burst);

    /// <summary>The bucket after a take; a slowing bucket at its deepest debt stays there.</summary>
    public static double AfterTake(double tokens, RateLimitRequest request) =>
        CanTake(tokens, request) ? tokens - 1 : tokens;

    /// <summary>When a bucket holding <paramref name="tokens"/> at <paramref name="nowMs"/> is full again (and can be forgotten).</summary>
    public static long FullAt(double tokens, long nowMs, RateLimitRule rule) =>
        nowMs + (long)Math.Ceiling((rule.Burst - tokens) * rule.Interval.TotalMilliseconds);
}
