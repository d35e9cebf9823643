using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A GET that only tells whether an address answers with success (the body is not read, no redirect is
/// followed: a redirect is an error), made once and sent again and again. A send hands the whole probe to
/// the thread pool, address checks, name lookup, connection and time limit included, so that the frame that
/// sends it and the frames that wait for it make no garbage; a routine waits on it like on a request. It
/// fails quietly: the address is checked, resolved and connected to first without an exception, so that an
/// offline machine (no network, a name that does not resolve, a refused or unreachable address) costs no
/// exception per probe; only then is the request sent over that connection.
/// </summary>
public sealed class HttpProbe : IWait, IThreadPoolWorkItem
{
    volatile bool done = true;
    TimeSpan timeout;

    /// <summary>The address of the last send.</summary>
    public string Url { get; private set; }
    /// <summary>Why the last send failed, or null once it succeeded.</summary>
    public string Error { get; private set; }
    public bool Failed => Error != null;
    /// <summary>The last send has its answer (a new probe is done until it is first sent).</summary>
    public bool IsDone => done;
    public bool KeepWaiting => !done;

    /// <summary>
    /// Sends the probe to <paramref name="url"/>, giving up after <paramref name="timeoutSeconds"/>; its
    /// answer is read once <see cref="IsDone"/>. Only a probe that is done may be sent again.
    /// </summary>
    public void Send(string url, float timeoutSeconds = 10)
    {
        if (!done) throw new InvalidOperationException("the probe is still on its way");
        Url = url;
        timeout = TimeSpan.FromSeconds(timeoutSeconds);
        Error = null;
        done = false;
        HttpRequest.Began();
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute() => _ = Run();

    async Task Run()
    {
        string error = null;
        try
        {
            if (HttpRequest.Refusal(Url) is { } refused) { error = refused; return; }
            var uri = new Uri(Url);
            // Offline, the code that connects and asks is never loaded: the answer is known without it.
            if (!IPAddress.TryParse(uri.DnsSafeHost, out _) && !uri.IsLoopback && !NetworkInterface.GetIsNetworkAvailable()) { error = "no network"; return; }
            error = await Asking.Ask(uri, timeout).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { error = "timed out"; }
        catch (Exception e) { error = e.Message; }
        finally
        {
            Error = error;
            done = true;
            HttpRequest.Ended();
        }
    }

    /// <summary>How long a name that did not resolve counts as not resolving, before it is looked up again.</summary>
    public const double UnresolvedRestSeconds = 30;

    /// <summary>
    /// Connecting and asking, apart from the probe so that the runtime loads the network's code (sockets,
    /// name lookup, HTTP) only once there is a network to ask.
    /// </summary>
    static class Asking
    {
        /// <summary>The connection is made beforehand without an exception and handed to the request here.</summary>
        static readonly HttpClient probeClient = new(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectCallback = UseConnected })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };

        /// <summary>Made where it is used: a static of a type of the HTTP library would load that library with this class.</summary>
        static HttpRequestOptionsKey<Socket> Connected => new("connected socket");
        static readonly Dictionary<string, (long since, string error)> unresolved = new();

        /// <summary>Why the address gave no success within <paramref name="timeout"/>, or null when it did.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static async Task<string> Ask(Uri uri, TimeSpan timeout)
        {
            Socket socket = null;
            try
            {
                using var cts = new CancellationTokenSource(timeout);
                (socket, var error) = await ConnectQuietly(uri, cts.Token).ConfigureAwait(false);
                if (socket == null) return error;
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                request.Options.Set(Connected, socket);
                // One request a connection: the next probe connects (and checks) afresh.
                request.Headers.ConnectionClose = true;
                using var response = await probeClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                return response.IsSuccessStatusCode ? null : $"HTTP {(int)response.StatusCode}";
            }
            finally { socket?.Dispose(); }
        }

        static ValueTask<Stream> UseConnected(SocketsHttpConnectionContext context, CancellationToken token) =>
            context.InitialRequestMessage.Options.TryGetValue(Connected, out var socket)
                ? ValueTask.FromResult<Stream>(new NetworkStream(socket, ownsSocket: true))
                : ValueTask.FromException<Stream>(new InvalidOperationException("a probe connects before it asks"));

        /// <summary>
        /// A connected socket to the address, or why there is none: a name that did not resolve (kept for <see cref="UnresolvedRestSeconds"/>, so that a machine offline looks each
        /// name up only now and then), or every address of it refusing, unreachable or silent until the time limit.
        /// </summary>
        static async Task<(Socket socket, string error)> ConnectQuietly(Uri uri, CancellationToken token)
        {
            IPAddress[] addresses;
            if (IPAddress.TryParse(uri.DnsSafeHost, out var literal)) addresses = new[] { literal };
            else if (uri.IsLoopback) addresses = new[] { IPAddress.Loopback, IPAddress.IPv6Loopback };
            else
            {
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
}
