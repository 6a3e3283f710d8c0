using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;

namespace Zorv.Service;

/// <summary>
/// The files that came through the file gate, by their address. The oldest are forgotten once the total passes
/// <see cref="ServiceSettings.MaxStoredFileBytes"/>, so a long run does not grow without bound.
/// </summary>
public sealed class FileStore
{
    private readonly LocalService service;
    private readonly ConcurrentDictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> order = new();
    private long totalBytes;

    internal FileStore(LocalService service) => this.service = service;

    public int Count => files.Count;

    /// <summary>The file's bytes, none when the address is unknown or was forgotten.</summary>
    public byte[]? Get(string url) => url != null && files.TryGetValue(url, out var content) ? content : null;

    /// <summary>Stores a file and gives its address: "zfile://" + the file gate's endpoint + "/" + a random id.</summary>
    internal string Store(byte[] content)
    {
        string url = "zfile://" + service.FileGateEndpoint + "/" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        files[url] = content;
        order.Enqueue(url);
        long limit = service.Settings.MaxStoredFileBytes;
        if (Interlocked.Add(ref totalBytes, content.Length) > limit)
        {
            while (Interlocked.Read(ref totalBytes) > limit && order.TryDequeue(out var oldest))
            {
                if (files.TryRemove(oldest, out var dropped))
                {
                    Interlocked.Add(ref totalBytes, -dropped.Length);
                }
            }
        }
        return url;
    }

    public override string ToString() => "FileStore(" + Count.ToString(CultureInfo.InvariantCulture) + " files)";
}
