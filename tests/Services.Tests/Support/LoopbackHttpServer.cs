/*
 * Answers HTTP requests from tests with a status and body the test can change at any time. The
 * constructor starts listening and runs an accept loop on the thread pool, which hands each
 * connection to its own task. Those tasks read the volatile fields when they answer, so settings
 * must be made before the request is sent. Stop ends the loop, and Dispose also closes the
 * connections held open in silent mode.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SixTrials.Services.Tests.Support;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 and an ephemeral port: each request
/// gets the current status and body, or no answer at all when <see cref="Silent"/>.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> held = new();
    private readonly Task loop;
    private int requests;

    public LoopbackHttpServer()
    {
        // Port 0 lets the system pick a free port, which is known only after Start, so Port is
        // read afterwards.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/config.json";
    public volatile string Body = "{}";
    /// <summary>Raw bytes to answer with instead of <see cref="Body"/> (bodies that are not valid UTF-8).</summary>
    public volatile byte[]? BodyBytes;
    public volatile int Status = 200;
    public volatile bool Silent;
    public int Requests => Volatile.Read(ref requests);

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is the
            // loop's normal way out.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        Interlocked.Increment(ref requests);
        var stream = client.GetStream();
        var buffer = new byte[4096];
        var seen = new StringBuilder();
        try
        {
            // The whole text is searched after each read because the blank line ending the headers
            // may be split between two reads.
            while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(buffer, stop.Token);
                if (n == 0) break;
                seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            if (Silent)
            {
                // Returning here skips the Dispose at the end, so the client keeps waiting; the
                // list is locked because several connections may add to it.
                lock (held) held.Add(client);
                return;
            }
            var body = BodyBytes ?? Encoding.UTF8.GetBytes(Body);
            var head = $"HTTP/1.1 {Status} {(Status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
            await stream.WriteAsync(body, stop.Token);
            await stream.FlushAsync(stop.Token);
        }
        catch (Exception) { }
        client.Dispose();
    }

    /// <summary>Stops listening; later connections are refused.</summary>
    public void Stop()
    {
        // Lets a test call Stop itself and Dispose call it again.
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }

    public void Dispose()
    {
        Stop();
        lock (held) foreach (var c in held) c.Dispose();
        stop.Dispose();
    }
}
