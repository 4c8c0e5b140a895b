using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace TrayToss.ContentServer;

/// <summary>
/// Serves a folder laid out as the CDN is ("{appKey}/config.json", content files by path) on the loopback
/// interface, and misbehaves on purpose where its rules say so.
/// </summary>
public sealed class Server : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _root;

    private Server(WebApplication app, string root)
    {
        _app = app;
        _root = root;
    }

    public RuleSet Rules { get; } = new();
    /// <summary>The address to give the game, "http://127.0.0.1:PORT".</summary>
    public string Address { get; private set; } = "";
    /// <summary>Every path asked for, in order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <param name="port">0 takes a free port.</param>
    public static async Task<Server> StartAsync(string root, int port = 0)
    {
        root = Path.GetFullPath(root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"no folder to serve at {root}");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        var server = new Server(app, root);
        // Registers Handle as the terminal middleware and returns at once; it must come before
        // StartAsync, which builds the pipeline.
        app.Run(server.Handle);
        await app.StartAsync().ConfigureAwait(false);
        // With port 0 the real port is known only once Kestrel has bound, so the address is read
        // back after the start.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        server.Address = addresses.First().Replace("[::1]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/');
        return server;
    }

    private async Task Handle(HttpContext ctx)
    {
        // Without the leading slash, rules, log and TryResolve all see "key/config.json". A slash
        // the server left escaped, as in "a%2Fb", becomes "a/b".
        string path = Uri.UnescapeDataString(ctx.Request.Path.Value ?? "/").TrimStart('/');
        Requests.Enqueue(path);
        var rule = Rules.For(path);
        var abort = ctx.RequestAborted;
        try
        {
            if (rule != null)
            {
                // Delay combines with whatever follows, while the first match among Hang, Drop,
                // Status, Endless and Body ends the request. Cut waits until below because it
                // needs a real file.
                if (rule.Delay > TimeSpan.Zero) await Task.Delay(rule.Delay, abort).ConfigureAwait(false);
                if (rule.Hang)
                {
                    await Task.Delay(Timeout.Infinite, abort).ConfigureAwait(false);
                    return;
                }
                if (rule.Drop)
                {
                    ctx.Abort();
                    return;
                }
                if (rule.Status is int status)
                {
                    ctx.Response.StatusCode = status;
                    return;
                }
                if (rule.Endless)
                {
                    var chunk = new byte[64 * 1024];
                    Array.Fill(chunk, (byte)'x');
                    while (!abort.IsCancellationRequested) await ctx.Response.Body.WriteAsync(chunk, abort).ConfigureAwait(false);
                    return;
                }
                if (rule.Body is long size)
                {
                    ctx.Response.ContentType = "application/octet-stream";
                    // The length is declared up front and the loop sends exactly that much: a size
                    // of 100000 goes out as 65536 and then 34464 bytes.
                    ctx.Response.ContentLength = size;
                    var chunk = new byte[64 * 1024];
                    Array.Fill(chunk, (byte)'x');
                    for (long left = size; left > 0 && !abort.IsCancellationRequested; left -= chunk.Length)
                        await ctx.Response.Body.WriteAsync(chunk.AsMemory(0, (int)Math.Min(left, chunk.Length)), abort).ConfigureAwait(false);
                    return;
                }
            }

            if (!TryResolve(path, out string file))
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            var bytes = await File.ReadAllBytesAsync(file, abort).ConfigureAwait(false);
            ctx.Response.ContentType = file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? "application/json" : "application/octet-stream";
            ctx.Response.ContentLength = bytes.Length;
            // Content-Length already promises the whole file, so the client sees a body that
            // breaks off early. The flush pushes the first bytes out before the abort; a cut at or
            // past the file's length sends it whole.
            if (rule?.Cut is long cut && cut < bytes.Length)
            {
                await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, (int)cut), abort).ConfigureAwait(false);
                await ctx.Response.Body.FlushAsync(abort).ConfigureAwait(false);
                ctx.Abort();
                return;
            }
            await ctx.Response.Body.WriteAsync(bytes, abort).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The client went away; nothing is left to answer.
        }
    }

    // Only files inside the served folder: no "..", no absolute paths, no links out of it.
    private bool TryResolve(string path, out string file)
    {
        file = "";
        // Backslashes are refused because Windows treats them as separators, which the split on
        // '/' would miss.
        if (path.Length == 0 || path.Contains('\\') || path.Contains('\0')) return false;
        var segments = path.Split('/');
        if (segments.Any(s => s.Length == 0 || s == "." || s == "..")) return false;
        var full = Path.GetFullPath(Path.Combine(_root, path));
        // The separator belongs to the prefix so that a sibling such as "/srv/cdn-old" doesn't
        // pass for "/srv/cdn".
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        var info = new FileInfo(full);
        if (!info.Exists || info.LinkTarget != null) return false;
        file = full;
        return true;
    }

    /// <summary>Ends when the process is told to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        // Hung and endless requests last until their connection is aborted, so the graceful stop
        // is cut short after one second instead of waiting on them.
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(1))) await _app.StopAsync(cts.Token).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
