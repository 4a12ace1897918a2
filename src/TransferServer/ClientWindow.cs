using System.Threading.RateLimiting;

namespace Brightvale.TransferServer;

/// <summary>
/// One client's requests in a fixed window: the first request opens a window of
/// <paramref name="window"/>, and up to <paramref name="permits"/> requests go through in it; a
/// refusal carries the time left until it ends, which the answer's Retry-After says. (The
/// framework's fixed window says a whole window there, however much of it is left.) The next
/// request after the end opens the next window. <paramref name="clock"/> is a monotonic time.
/// </summary>
public sealed class ClientWindow(int permits, TimeSpan window, Func<TimeSpan> clock) : ReplenishingRateLimiter
{
    readonly Lock gate = new();
    TimeSpan start = TimeSpan.MinValue;
    int used;
    long granted, refused;

    public override TimeSpan ReplenishmentPeriod => window;
    public override bool IsAutoReplenishing => false;

    /// <summary>Since the last window ended, while no request has opened another: the partitions let such a limiter go.</summary>
    public override TimeSpan? IdleDuration
    {
        get
        {
            lock (gate)
            {
                if (start == TimeSpan.MinValue) return TimeSpan.Zero;
                var over = clock() - (start + window);
                return over >= TimeSpan.Zero ? over : null;
            }
        }
    }

    public override bool TryReplenish()
    {
        lock (gate) return Roll(clock());
    }

    // Ends the window once its time is over.
    bool Roll(TimeSpan now)
    {
        if (used == 0 || now - start < window) return false;
        used = 0;
        return true;
    }

    public override RateLimiterStatistics? GetStatistics()
    {
        lock (gate)
        {
            Roll(clock());
            return new RateLimiterStatistics
            {
                CurrentAvailablePermits = permits - used,
                CurrentQueuedCount = 0,
                TotalSuccessfulLeases = granted,
                TotalFailedLeases = refused,
            };
        }
    }

    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        lock (gate)
        {
            var now = clock();
            Roll(now);
            if (permitCount == 0) return used < permits ? Lease.Granted : new Lease(start + window - now);
            if (used + permitCount <= permits)
            {
                if (used == 0) start = now;
                used += permitCount;
                granted++;
                return Lease.Granted;
            }
            refused++;
            return new Lease(start + window - now);
        }
    }

    // No queue: a request past the limit is refused at once, as the transfer requests expect.
    protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
        new(AttemptAcquireCore(permitCount));

    sealed class Lease(TimeSpan? retryAfter) : RateLimitLease
    {
        public static readonly Lease Granted = new(null);

        public override bool IsAcquired => retryAfter is null;

        public override IEnumerable<string> MetadataNames => retryAfter is null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = retryAfter;
            return retryAfter is not null && metadataName == MetadataName.RetryAfter.Name;
        }
    }
}
