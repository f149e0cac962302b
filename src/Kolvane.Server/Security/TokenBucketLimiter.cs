using System.Collections.Concurrent;

namespace Kolvane.Server.Security;

/// <summary>
/// One token bucket per key (a player, a client address). A request takes one token; tokens come
/// back at a steady rate up to the capacity. Idle full buckets are forgotten so the table stays small.
/// </summary>
internal sealed class TokenBucketLimiter
{
    private sealed class Bucket
    {
        public double Tokens;
        public long LastTicks;
    }

    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private readonly RateLimit limit;
    private readonly TimeProvider time;
    private long lastSweepTicks;

    public TokenBucketLimiter(RateLimit limit, TimeProvider time)
    {
        this.limit = limit;
        this.time = time;
        lastSweepTicks = time.GetUtcNow().UtcTicks;
    }

    /// <summary>Takes one token for <paramref name="key"/>; false when the bucket is empty.</summary>
    public bool TryTake(string key)
    {
        var now = time.GetUtcNow().UtcTicks;
        var bucket = buckets.GetOrAdd(key, _ => new Bucket { Tokens = limit.Capacity, LastTicks = now });
        bool taken;
        lock (bucket)
        {
            Refill(bucket, now);
            taken = bucket.Tokens >= 1;
            if (taken) bucket.Tokens -= 1;
        }
        SweepIfDue(now);
        return taken;
    }

    /// <summary>True when <paramref name="key"/>'s bucket holds a whole token now; nothing is taken.</summary>
    public bool HasToken(string key)
    {
        if (!buckets.TryGetValue(key, out var bucket)) return true;
        lock (bucket)
        {
            Refill(bucket, time.GetUtcNow().UtcTicks);
            return bucket.Tokens >= 1;
        }
    }

    private void Refill(Bucket bucket, long now)
    {
        var elapsed = Math.Max(0, now - bucket.LastTicks) / (double)TimeSpan.TicksPerSecond;
        bucket.Tokens = Math.Min(limit.Capacity, bucket.Tokens + elapsed * limit.PerSecond);
        bucket.LastTicks = now;
    }

    private void SweepIfDue(long now)
    {
        var last = Interlocked.Read(ref lastSweepTicks);
        if (now - last < TimeSpan.TicksPerMinute) return;
        if (Interlocked.CompareExchange(ref lastSweepTicks, now, last) != last) return;
        foreach (var (key, bucket) in buckets)
        {
            lock (bucket)
            {
                Refill(bucket, now);
                if (bucket.Tokens >= limit.Capacity) buckets.TryRemove(key, out _);
            }
        }
    }
}
