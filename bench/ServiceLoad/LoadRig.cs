using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using com.zorv.proto;
using Zorv.Service;

namespace Zorv.Bench.ServiceLoad;

/// <summary>A service as the service's program starts it (its defaults, no recording), with users 1 to 100 and a log that only counts.</summary>
internal sealed class LoadRig : IDisposable
{
    public const long PID = 1;

    public LoadRig(Action<ServiceSettings>? configure = null)
    {
        var settings = new ServiceSettings { Recording = false, Log = Log };
        for (long uid = 1; uid <= 100; uid++)
        {
            settings.Tokens.Set(PID, uid, TokenOf(uid));
        }
        configure?.Invoke(settings);
        Service = LocalService.Start(settings);
    }

    public LocalService Service { get; }

    public CountingLog Log { get; } = new();

    public static string TokenOf(long uid) => "load-token-" + uid;

    public RawConnection Connect(bool reading = true) => new(Service.BoundEndPoint, reading);

    /// <summary>A connection logged in as the user; its reader goes on reading unless told otherwise.</summary>
    public RawConnection Login(long uid, bool reading = true)
    {
        var connection = Connect(reading);
        var answer = connection.Call(Auth(uid, TokenOf(uid)));
        if (answer.IsException)
        {
            throw new InvalidOperationException("The load client was refused: " + answer.ErrorCode());
        }
        return connection;
    }

    public static Quest Auth(long uid, string token)
    {
        var auth = new Quest("auth");
        auth.Param("pid", PID);
        auth.Param("uid", uid);
        auth.Param("token", token);
        auth.Param("version", "load-1");
        return auth;
    }

    /// <summary>Managed heap after a full collection.</summary>
    public static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    public static long WorkingSet()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    /// <summary>Samples the live managed heap (after a full collection) every 250 ms until stopped; the highest value seen.</summary>
    public static async Task<long> PeakHeapAsync(CancellationToken stop)
    {
        long peak = 0;
        while (!stop.IsCancellationRequested)
        {
            peak = Math.Max(peak, GC.GetTotalMemory(true));
            try
            {
                await Task.Delay(250, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        return Math.Max(peak, GC.GetTotalMemory(true));
    }

    public void Dispose() => Service.Dispose();
}

/// <summary>A log that keeps no text: it counts the bytes written and the lines that hold a given mark.</summary>
internal sealed class CountingLog : TextWriter
{
    private long bytes;
    private long lines;
    private long dropped;

    public override Encoding Encoding => Encoding.UTF8;

    public long Bytes => Interlocked.Read(ref bytes);

    public long Lines => Interlocked.Read(ref lines);

    /// <summary>Lines that say a client was dropped for what it left unread, folded ones counted too.</summary>
    public long DroppedLines => Interlocked.Read(ref dropped);

    public override void WriteLine(string? value)
    {
        value ??= "";
        Interlocked.Add(ref bytes, Encoding.UTF8.GetByteCount(value) + 1);
        Interlocked.Increment(ref lines);
        const string FOLDED = "[service] dropped: ";
        if (value.StartsWith(FOLDED, StringComparison.Ordinal) && value.Contains(" more lines", StringComparison.Ordinal))
        {
            // A folded count of drop lines.
            string count = value[FOLDED.Length..value.IndexOf(' ', FOLDED.Length)];
            Interlocked.Add(ref dropped, long.Parse(count, NumberStyles.AllowThousands, CultureInfo.InvariantCulture));
        }
        else if (value.Contains(" dropped: the ", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref dropped);
        }
    }

    public override void Write(char value) => Interlocked.Increment(ref bytes);
}

/// <summary>Whether a socket has been closed by the service: readable with nothing to read, or reset.</summary>
internal static class SocketState
{
    public static bool IsClosed(Socket socket)
    {
        try
        {
            return socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return true;
        }
    }
}
