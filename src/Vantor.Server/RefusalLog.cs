using System.Collections.Concurrent;
using System.Net;

namespace Vantor.Server;

/// <summary>
/// Log lines for refusals that an attacker can repeat at will: the first of a kind from a network is logged, the
/// rest only counted and logged once per interval with their count, so a flood costs a few lines a minute.
/// </summary>
sealed class RefusalLog(ILogger<RefusalLog> log, TimeProvider time)
{
    sealed class Counter
    {
        public DateTimeOffset Since;
        public int Suppressed;
    }

    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(30);
    readonly ConcurrentDictionary<(string Kind, string Network), Counter> _counters = new();

    public void Refused(string kind, IPAddress address, string reason) => Refused(kind, NetworkKey.Of(address), reason);

    public void Refused(string kind, string network, string reason)
    {
        var now = time.GetUtcNow();
        var counter = _counters.GetOrAdd((kind, network), _ => new Counter { Since = DateTimeOffset.MinValue });
        int suppressed;
        lock (counter)
        {
            if (now - counter.Since < Interval)
            {
                counter.Suppressed++;
                return;
            }
            suppressed = counter.Suppressed;
            counter.Since = now;
            counter.Suppressed = 0;
        }
        if (suppressed > 0)
            log.LogInformation("{Kind} refused for {Network}: {Reason} (and {Count} more like it in the last {Seconds} s)", kind, network, reason, suppressed, (int)Interval.TotalSeconds);
        else
            log.LogInformation("{Kind} refused for {Network}: {Reason}", kind, network, reason);
        if (_counters.Count > 50_000)
            foreach (var (key, c) in _counters)
                if (now - c.Since > Interval) _counters.TryRemove(key, out _);
    }
}
