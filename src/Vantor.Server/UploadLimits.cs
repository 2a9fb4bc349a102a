using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Vantor.Server;

/// <summary>The network a client address counts against: its /24 for IPv4, its /64 for IPv6.</summary>
public static class NetworkKey
{
    public static string Of(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        var bytes = address.GetAddressBytes();
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            bytes[3] = 0;
            return new IPAddress(bytes) + "/24";
        }
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}

/// <summary>Bytes and files a key has used.</summary>
public readonly record struct Usage(long Bytes, int Files);

/// <summary>
/// Upload use per key over a sliding window. Kept behind this interface so that several servers can share one
/// store (a database table) in place of each counting on its own.
/// </summary>
public interface IUsageStore
{
    /// <summary>What the key used from <paramref name="since"/> on.</summary>
    Usage Since(string key, DateTimeOffset since);

    void Add(string key, long bytes, int files, DateTimeOffset at);
}

/// <summary>Per-minute counts per key in memory, forgotten after an hour.</summary>
public sealed class MemoryUsageStore : IUsageStore
{
    readonly ConcurrentDictionary<string, Dictionary<long, (long Bytes, int Files)>> _keys = new();
    long _lastPrune;

    public Usage Since(string key, DateTimeOffset since)
    {
        if (!_keys.TryGetValue(key, out var minutes)) return default;
        var from = since.ToUnixTimeSeconds() / 60;
        long bytes = 0;
        var files = 0;
        lock (minutes)
            foreach (var (minute, use) in minutes)
                if (minute >= from) { bytes += use.Bytes; files += use.Files; }
        return new Usage(bytes, files);
    }

    public void Add(string key, long bytes, int files, DateTimeOffset at)
    {
        var minute = at.ToUnixTimeSeconds() / 60;
        var minutes = _keys.GetOrAdd(key, _ => []);
        lock (minutes)
        {
            minutes.TryGetValue(minute, out var use);
            minutes[minute] = (use.Bytes + bytes, use.Files + files);
        }
        Prune(minute);
    }

    void Prune(long now)
    {
        var last = Interlocked.Read(ref _lastPrune);
        if (now - last < 5 || Interlocked.CompareExchange(ref _lastPrune, now, last) != last) return;
        foreach (var (key, minutes) in _keys)
        {
            lock (minutes)
            {
                foreach (var old in minutes.Keys.Where(m => now - m > 60).ToList()) minutes.Remove(old);
                if (minutes.Count == 0) _keys.TryRemove(key, out _);
            }
        }
    }
}

/// <summary>Hourly budgets of uploaded bytes and files, per network and for everyone together.</summary>
public sealed class UploadQuota(ChartOptions options, IUsageStore store, TimeProvider time)
{
    const string All = "*";

    /// <summary>Why a new upload from the address is refused (quota reached), or null; a taken upload counts as a file.</summary>
    public string? Start(IPAddress address)
    {
        var network = NetworkKey.Of(address);
        var since = time.GetUtcNow().AddHours(-1);
        var mine = store.Since(network, since);
        var all = store.Since(All, since);
        if (mine.Files >= options.NetworkFilesPerHour)
            return $"your network has uploaded {mine.Files} files this hour (at most {options.NetworkFilesPerHour}); try again later";
        if (mine.Bytes >= options.NetworkBytesPerHour)
            return $"your network has uploaded {mine.Bytes} bytes this hour (at most {options.NetworkBytesPerHour}); try again later";
        if (all.Files >= options.AllFilesPerHour || all.Bytes >= options.AllBytesPerHour)
            return "the server has taken all the uploads it takes in an hour; try again later";
        store.Add(network, 0, 1, time.GetUtcNow());
        store.Add(All, 0, 1, time.GetUtcNow());
        return null;
    }

    /// <summary>Counts bytes as they arrive; the reason once a budget is passed, or null.</summary>
    public string? Charge(IPAddress address, long bytes)
    {
        var network = NetworkKey.Of(address);
        store.Add(network, bytes, 0, time.GetUtcNow());
        store.Add(All, bytes, 0, time.GetUtcNow());
        var since = time.GetUtcNow().AddHours(-1);
        if (store.Since(network, since).Bytes > options.NetworkBytesPerHour)
            return $"your network has passed its {options.NetworkBytesPerHour} bytes of uploads this hour; try again later";
        if (store.Since(All, since).Bytes > options.AllBytesPerHour)
            return "the server has taken all the upload bytes it takes in an hour; try again later";
        return null;
    }
}
