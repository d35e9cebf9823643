/*
 * Answers HTTP requests on the loopback interface from a table of paths that tests fill through
 * Serve, Redirect and Hang. The constructor starts listening and runs AcceptLoop in the
 * background, which gives each connection its own Handle task; Handle reads one request, logs its
 * path, looks up the answer and closes. Test threads and handlers share the answer table and the
 * request log, so each is locked on itself, while the hanging count is changed atomically. One
 * cancellation source, set off by its timer or by Dispose, ends the loop and the open connections.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for the services' tests: serves fixed answers by path, fails, or hangs.
/// It answers a bounded number of connections and stops by itself once a test would call it hung.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Answer(int Status, byte[] Body, bool Hang = false, string Location = null);

    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reads back, so servers can run side by
    /// side.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new(Patience.Limit);
    readonly Dictionary<string, Answer> answers = new();
    readonly List<string> requests = new();
    const int MaxConnections = 500;
    int connections, hanging;

    /// <summary>Connections the server is holding open without an answer.</summary>
    public int Hanging => Volatile.Read(ref hanging);

    public LoopbackServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Serve(string path, string text) => Serve(path, 200, Encoding.UTF8.GetBytes(text));
    public void Serve(string path, byte[] body) => Serve(path, 200, body);
    public void Serve(string path, int status, byte[] body = null) { lock (answers) answers[path] = new Answer(status, body ?? Array.Empty<byte>()); }
    /// <summary>
    /// The zero status and null body are never sent, because Handle returns before it writes a
    /// hanging answer.
    /// </summary>
    public void Hang(string path) { lock (answers) answers[path] = new Answer(0, null, Hang: true); }
    public void Redirect(string path, string location) { lock (answers) answers[path] = new Answer(302, Array.Empty<byte>(), Location: location); }

    /// <summary>The paths asked for so far, in arrival order.</summary>
    public string[] Requests { get { lock (requests) return requests.ToArray(); } }
    public int CountOf(string path) { lock (requests) return requests.Count(r => r == path); }

    async Task AcceptLoop()
    {
        try
        {
            // The count goes up before the accept, so connection 500 is still taken and the next
            // pass ends the loop.
            while (!stop.IsCancellationRequested && Interlocked.Increment(ref connections) <= MaxConnections)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                // Not awaited, so a hanging connection does not keep later ones from being
                // accepted.
                _ = Task.Run(() => Handle(client));
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[4096];
                // The blank line ending the headers may be split across reads, so the whole text
                // so far is searched each time.
                while (!head.ToString().Contains("\r\n\r\n") && head.Length < 16384)
                {
                    var read = await stream.ReadAsync(buffer, stop.Token);
                    if (read == 0) return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }
                // The request line splits at its first two spaces: GET /p HTTP/1.1 gives /p.
                var path = head.ToString().Split(' ', 3)[1];
                // Logged before any reply goes out, so a client that has its answer is already
                // counted by CountOf.
                lock (requests) requests.Add(path);
                Answer answer;
                lock (answers) answer = answers.TryGetValue(path, out var a) ? a : new Answer(404, Array.Empty<byte>());
                if (answer.Hang)
                {
                    Interlocked.Increment(ref hanging);
                    // Only cancellation ends this wait, by throwing; the finally still lowers the
                    // count.
                    try { await Task.Delay(Timeout.Infinite, stop.Token); }
                    finally { Interlocked.Decrement(ref hanging); }
                    return;
                }
                var headers = $"HTTP/1.1 {answer.Status} X\r\nContent-Length: {answer.Body.Length}\r\nConnection: close\r\n" +
                              (answer.Location != null ? $"Location: {answer.Location}\r\n" : "") + "\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(headers), stop.Token);
                await stream.WriteAsync(answer.Body, stop.Token);
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
