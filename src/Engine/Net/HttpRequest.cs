namespace Engine;

/// <summary>
/// A web request that a routine can wait on. It runs in the background; its result is read on the
/// frame thread once <see cref="IsDone"/> is true.
/// </summary>
public sealed class HttpRequest : IWait
{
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

    /// <summary>A request (or a <see cref="HttpProbe"/>) begins: counted in <see cref="Pending"/> until it ends.</summary>
    internal static void Began() => Interlocked.Increment(ref pending);
    internal static void Ended() => Interlocked.Decrement(ref pending);

    HttpRequest(string url, TimeSpan timeout, long maxBytes, bool followRedirects)
    {
        Url = url;
        Began();
        _ = Run(url, timeout, maxBytes, followRedirects);
    }

    /// <summary>Made at the first request, so that the runtime loads HTTP's code only when something is asked for.</summary>
    static class Clients
    {
        public static readonly HttpClient Following = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };

        /// <summary>For requests that must reach only the address they were given: a redirect is an answer, not a hop.</summary>
        public static readonly HttpClient Direct = new(new SocketsHttpHandler { AllowAutoRedirect = false })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>
    /// GET with a time limit and a cap on the body; failures end in <see cref="Error"/>, never an exception.
    /// With <paramref name="followRedirects"/> off, nothing is sent anywhere but <paramref name="url"/>:
    /// a redirect ends the request with an error.
    /// </summary>
    public static HttpRequest Get(string url, float timeoutSeconds = 10, long maxBytes = 4 * 1024 * 1024, bool followRedirects = true) =>
        new(url, TimeSpan.FromSeconds(timeoutSeconds), maxBytes, followRedirects);

    /// <summary>Why <paramref name="url"/> may not be asked for at all, or null: said without sending anything.</summary>
    internal static string Refusal(string url)
    {
        if (!Application.IsWebAddress(url)) return "not an http or https address";
        if (LoopbackOnly && !new Uri(url).IsLoopback) return "only addresses on this machine may be reached here";
        return null;
    }

    async Task Run(string url, TimeSpan timeout, long maxBytes, bool followRedirects)
    {
        try
        {
            if (Refusal(url) is { } refused) { Error = refused; return; }
            var client = followRedirects ? Clients.Following : Clients.Direct;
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
        Ended();
    }
}
