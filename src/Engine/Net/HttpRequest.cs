using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Engine;

/// <summary>
/// A web request that a routine can wait on. It runs in the background; its result is read on the
/// frame thread once <see cref="IsDone"/> is true.
/// </summary>
public sealed class HttpRequest : IWait
{
    static readonly HttpClient client = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>For requests that must reach only the address they were given: a redirect is an answer, not a hop.</summary>
    static readonly HttpClient directClient = new(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// For probes: the connection is made beforehand without an exception (a refused, unreachable or silent
    /// address is an answer, not a fault) and handed to the request here.
    /// </summary>
    static readonly HttpClient probeClient = new(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectCallback = UseConnected })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    static readonly HttpRequestOptionsKey<Socket> Connected = new("connected socket");

    volatile bool done;
    public string Url { get; }
    public string Error { get; private set; }
    public bool Failed => Error != null;
    public byte[] Bytes { get; private set; }
    public string Text => Bytes == null ? null : System.Text.Encoding.UTF8.GetString(Bytes);
    public bool IsDone => done;

    /// <summary>
    /// Only addresses on this machine (the loopback interface) are reached; any other request fails at
    /// once. The headless host turns this on, so no test ever sends traffic to an outside host.
    /// </summary>
    public static bool LoopbackOnly { get; set; }

    static int pending;
    /// <summary>Requests started and not yet done, across the whole program (tests hold their clock on it).</summary>
    public static int Pending => Volatile.Read(ref pending);
    public bool KeepWaiting => !done;

    HttpRequest(string url, TimeSpan timeout, long maxBytes, bool followRedirects, bool statusOnly = false)
    {
        Url = url;
        Interlocked.Increment(ref pending);
        _ = statusOnly ? RunProbe(url, timeout) : Run(url, timeout, maxBytes, followRedirects ? client : directClient);
    }

    /// <summary>
    /// A GET that only tells whether the address answered with success: the body is not read, no
    /// redirect is followed (a redirect is an error), and it gives up after <paramref name="timeoutSeconds"/>.
    /// </summary>
    public static HttpRequest Probe(string url, float timeoutSeconds = 10) =>
        new(url, TimeSpan.FromSeconds(timeoutSeconds), 0, followRedirects: false, statusOnly: true);

    /// <summary>
    /// GET with a time limit and a cap on the body; failures end in <see cref="Error"/>, never an exception.
    /// With <paramref name="followRedirects"/> off, nothing is sent anywhere but <paramref name="url"/>:
    /// a redirect ends the request with an error.
    /// </summary>
    public static HttpRequest Get(string url, float timeoutSeconds = 10, long maxBytes = 4 * 1024 * 1024, bool followRedirects = true) =>
        new(url, TimeSpan.FromSeconds(timeoutSeconds), maxBytes, followRedirects);

    /// <summary>Why <paramref name="url"/> may not be asked for at all, or null: said without sending anything.</summary>
    static string Refusal(string url)
    {
        if (!Application.IsWebAddress(url)) return "not an http or https address";
        if (LoopbackOnly && !new Uri(url).IsLoopback) return "only addresses on this machine may be reached here";
        return null;
    }

    async Task Run(string url, TimeSpan timeout, long maxBytes, HttpClient client)
    {
        try
        {
            if (Refusal(url) is { } refused) { Error = refused; return; }
            using var cts = new CancellationTokenSource(timeout);
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) { Error = $"HTTP {(int)response.StatusCode}"; return; }
            if (response.Content.Headers.ContentLength > maxBytes) throw new InvalidDataException("response too large");
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int read;
            while ((read = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxBytes) throw new InvalidDataException("response too large");
                buffer.Write(chunk, 0, read);
            }
            Bytes = buffer.ToArray();
        }
        catch (OperationCanceledException) { Error = "timed out"; }
        catch (Exception e) { Error = e.Message; }
        finally { Finish(); }
    }

    void Finish()
    {
        done = true;
        Interlocked.Decrement(ref pending);
    }

    /// <summary>
    /// A probe that fails quietly: the address is checked, resolved and connected to first without an
    /// exception, so an offline machine (no network, a name that does not resolve, a refused or unreachable
    /// address) costs no exception per probe; only then is the request sent over that connection.
    /// </summary>
    async Task RunProbe(string url, TimeSpan timeout)
    {
        Socket socket = null;
        try
        {
            if (Refusal(url) is { } refused) { Error = refused; return; }
            var uri = new Uri(url);
            using var cts = new CancellationTokenSource(timeout);
            (socket, Error) = await ConnectQuietly(uri, cts.Token).ConfigureAwait(false);
            if (socket == null) return;
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Options.Set(Connected, socket);
            // One request a connection: the next probe connects (and checks) afresh.
            request.Headers.ConnectionClose = true;
            using var response = await probeClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) Bytes = Array.Empty<byte>();
            else Error = $"HTTP {(int)response.StatusCode}";
        }
        catch (OperationCanceledException) { Error = "timed out"; }
        catch (Exception e) { Error = e.Message; }
        finally
        {
            socket?.Dispose();
            Finish();
        }
    }

    static ValueTask<Stream> UseConnected(SocketsHttpConnectionContext context, CancellationToken token) =>
        context.InitialRequestMessage.Options.TryGetValue(Connected, out var socket)
            ? ValueTask.FromResult<Stream>(new NetworkStream(socket, ownsSocket: true))
            : ValueTask.FromException<Stream>(new InvalidOperationException("a probe connects before it asks"));

    /// <summary>How long a name that did not resolve counts as not resolving, before it is looked up again.</summary>
    public const double UnresolvedRestSeconds = 30;
    static readonly Dictionary<string, (long since, string error)> unresolved = new();

    /// <summary>
    /// A connected socket to the address, or why there is none: no network beyond this machine, a name that
    /// did not resolve (kept for <see cref="UnresolvedRestSeconds"/>, so that a machine offline looks each
    /// name up only now and then), or every address of it refusing, unreachable or silent until the time limit.
    /// </summary>
    static async Task<(Socket socket, string error)> ConnectQuietly(Uri uri, CancellationToken token)
    {
        IPAddress[] addresses;
        if (IPAddress.TryParse(uri.DnsSafeHost, out var literal)) addresses = new[] { literal };
        else if (uri.IsLoopback) addresses = new[] { IPAddress.Loopback, IPAddress.IPv6Loopback };
        else
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return (null, "no network");
            var host = uri.DnsSafeHost;
            lock (unresolved)
                if (unresolved.TryGetValue(host, out var failed) && Environment.TickCount64 - failed.since < UnresolvedRestSeconds * 1000)
                    return (null, failed.error);
            try { addresses = await Dns.GetHostAddressesAsync(host, token).ConfigureAwait(false); }
            catch (SocketException e)
            {
                lock (unresolved) unresolved[host] = (Environment.TickCount64, e.Message);
                return (null, e.Message);
            }
            lock (unresolved) unresolved.Remove(host);
        }
        var error = "the name has no address";
        foreach (var address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            var result = await Connect(socket, new IPEndPoint(address, uri.Port), token).ConfigureAwait(false);
            if (result == SocketError.Success) return (socket, null);
            socket.Dispose();
            if (token.IsCancellationRequested) return (null, "timed out");
            error = result switch
            {
                SocketError.ConnectionRefused => "connection refused",
                SocketError.NetworkUnreachable or SocketError.HostUnreachable or SocketError.AddressNotAvailable => "unreachable",
                _ => "could not connect (" + result + ")",
            };
        }
        return (null, error);
    }

    /// <summary>Connects without throwing: the outcome is the socket's error code (aborted when the time is up).</summary>
    static async Task<SocketError> Connect(Socket socket, EndPoint endPoint, CancellationToken token)
    {
        using var args = new SocketAsyncEventArgs { RemoteEndPoint = endPoint };
        var outcome = new TaskCompletionSource<SocketError>(TaskCreationOptions.RunContinuationsAsynchronously);
        args.Completed += (_, e) => outcome.TrySetResult(e.SocketError);
        if (!socket.ConnectAsync(args)) return args.SocketError;
        using (token.UnsafeRegister(static state => Socket.CancelConnectAsync((SocketAsyncEventArgs)state), args))
            return await outcome.Task.ConfigureAwait(false);
    }
}
