/*
 * Listens on a free loopback port and runs the given handler for each request, so tests can use
 * real HTTP without a network. A background loop accepts requests, counts them and starts a task
 * for each; Dispose ends the loop and cancels the token the handlers received.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Busline.Game.Tests.ads;

/// <summary>A real HTTP server on the loopback interface, answering every request with one handler.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public string Url { get; }
    public int Requests;

    public LoopbackServer(Func<HttpListenerContext, CancellationToken, Task> handle)
    {
        int port = FreePort();
        Url = $"http://127.0.0.1:{port}/ads.json";
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        loop = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes this pending wait throw, which is how the loop ends
                // on Dispose.
                try { ctx = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                Interlocked.Increment(ref Requests);
                // A task of its own lets a slow handler run while the loop accepts further
                // requests. Failures are swallowed because a client may hang up mid-answer.
                _ = Task.Run(async () =>
                {
                    try { await handle(ctx, stop.Token); }
                    catch (Exception) { }
                    finally { try { ctx.Response.Close(); } catch (Exception) { } }
                });
            }
        });
    }

    /// <summary>Answers with a status and a text body.</summary>
    public static LoopbackServer Answering(int status, string body) => new(async (ctx, ct) =>
    {
        ctx.Response.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes, ct);
    });

    /// <summary>A port nobody listens on (a connection is refused).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose; stopping the listener frees the port for the caller.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // Handlers are cancelled first, and the token source goes last because the loop still
        // reads it.
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
        try { loop.Wait(2000); } catch (Exception) { }
        stop.Dispose();
    }
}
