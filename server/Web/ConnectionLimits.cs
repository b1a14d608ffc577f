using System.Globalization;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Lumorin.Server.Web;

/// <summary>
/// What one caller may hold of the server: connections (below the open-file limit, so that idle
/// sockets can never take the descriptors the database and the photos need, nor the memory),
/// how long a connection may sit without a request, how slowly a body may come, and the size of a
/// request's head.
/// </summary>
public static class ConnectionLimits
{
    /// <summary>Descriptors kept for everything that is not a caller's socket: database, logs, files.</summary>
    public const int ReservedFiles = 512;

    /// <summary>Memory an open connection may cost, buffers and state, when sizing to the machine.</summary>
    public const long BytesPerConnection = 256 * 1024;

    public static void Apply(KestrelServerOptions k, ServerOptions o)
    {
        KestrelServerLimits l = k.Limits;
        l.MaxConcurrentConnections = o.MaxConnections > 0 ? o.MaxConnections : ForMachine();
        l.MaxConcurrentUpgradedConnections = 0;
        l.KeepAliveTimeout = o.IdleTimeout;
        l.RequestHeadersTimeout = o.IdleTimeout;
        l.MaxRequestHeadersTotalSize = 16 * 1024;
        l.MaxRequestHeaderCount = 50;
        l.MaxRequestLineSize = 8 * 1024;
        l.MaxRequestBodySize = BodyLimit.Default;
        // A body trickled in a few bytes at a time would hold its connection for hours.
        l.MinRequestBodyDataRate = new MinDataRate(1024, TimeSpan.FromSeconds(5));
        l.Http2.MaxStreamsPerConnection = 32;
    }

    /// <summary>Three quarters of the descriptors left after the reserve, and no more than the memory holds.</summary>
    public static int ForMachine()
    {
        long files = OpenFileLimit() ?? 4096;
        long byFiles = Math.Max(64, (files - ReservedFiles) * 3 / 4);
        long byMemory = Math.Max(64, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 2 / BytesPerConnection);
        return (int)Math.Min(int.MaxValue, Math.Min(byFiles, byMemory));
    }

    /// <summary>The process's soft limit on open files, where the system tells it.</summary>
    public static long? OpenFileLimit()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                string[] parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long soft) ? soft : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not Linux: the fallback above stands.
        }
        return null;
    }
}
