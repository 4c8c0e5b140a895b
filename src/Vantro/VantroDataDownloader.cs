using System.Collections;
using System.Globalization;
using System.Net;
using TrayToss.Engine;

namespace vantro;

/// <summary>
/// Every download of the SDK: an HTTP GET on a worker, its result delivered on the main thread in the frame after
/// it finishes. A download gives up after <see cref="VantroOptions.DownloadTimeout"/> and refuses a body over its
/// size limit, so a server that hangs or floods never keeps the SDK from settling.
/// </summary>
public sealed class VantroDataDownloader : Component
{
    public readonly record struct DownloadedData(string DataId, byte[]? Data, bool Success);

    // One client for the process: it holds no state of a game, and sockets are pooled across downloads.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    private readonly CancellationTokenSource _stopped = new();
    private Action<DownloadedData>? _completed = _ => { };

    public event Action<DownloadedData> OnDataDownloadCompleted { add => _completed += value; remove => _completed -= value; }

    /// <summary>Downloads started and not yet delivered.</summary>
    public int Running { get; private set; }

    /// <summary>Starts one download; any number run at once, independently.</summary>
    /// <param name="maxBytes">A longer body fails the download; 0 takes the content file limit.</param>
    public void Download(string dataId, string url, long maxBytes = 0)
    {
        if (maxBytes <= 0) maxBytes = Vantro.Options.MaxContentFileBytes;
        StartRoutine(DownloadRoutine(dataId, url, maxBytes, Vantro.Options.DownloadTimeout));
    }

    private IEnumerator DownloadRoutine(string dataId, string url, long maxBytes, TimeSpan timeout)
    {
        Logger.Info("Downloading from: " + url);
        Running++;
        bool delivered = false;
        var queue = Runtime.MainThread;
        // The worker hands its result to the main thread's queue as soon as it has it, so subscribers hear of it
        // at the start of the next frame, never on the worker.
        _ = Task.Run(() => Fetch(url, maxBytes, timeout, _stopped.Token)).ContinueWith(t =>
        {
            var (data, error) = t.Result;
            queue.Post(() =>
            {
                delivered = true;
                Running--;
                if (error != null)
                {
                    Logger.Warning("error occurred while downloading: " + error);
                    _completed?.Invoke(new DownloadedData(dataId, null, false));
                }
                else _completed?.Invoke(new DownloadedData(dataId, data, true));
            }, "vantro download " + dataId);
        }, TaskScheduler.Default);
        while (!delivered) yield return null;
    }

    /// <returns>The body, or the reason it could not be had (never throws).</returns>
    internal static async Task<(byte[]? Data, string? Error)> Fetch(string url, long maxBytes, TimeSpan timeout, CancellationToken stop)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return (null, $"'{url}' is not an http or https address");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        cts.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (null, string.Format(CultureInfo.InvariantCulture, "HTTP {0} ({1})", (int)response.StatusCode, response.ReasonPhrase));
            long? declared = response.Content.Headers.ContentLength;
            if (declared > maxBytes) return (null, TooLong(maxBytes));
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new MemoryStream(declared is long n ? (int)Math.Min(n, 1 << 26) : 16 * 1024);
            var chunk = new byte[64 * 1024];
            while (true)
            {
                int read = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false);
                if (read == 0) break;
                if (buffer.Length + read > maxBytes) return (null, TooLong(maxBytes));
                buffer.Write(chunk, 0, read);
            }
            if (declared is long expected && buffer.Length != expected)
                return (null, $"the body ended after {buffer.Length} of {expected} bytes");
            return (buffer.ToArray(), null);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return (null, string.Format(CultureInfo.InvariantCulture, "no complete answer within {0:0.#} s", timeout.TotalSeconds));
        }
        catch (OperationCanceledException)
        {
            return (null, "the download was stopped");
        }
        catch (Exception e)
        {
            return (null, e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal) ? $"{e.Message} ({inner.Message})" : e.Message);
        }
    }

    private static string TooLong(long maxBytes) =>
        string.Format(CultureInfo.InvariantCulture, "the body is longer than the limit of {0} bytes", maxBytes);

    protected override void OnDestroy() => _stopped.Cancel();
}
