/*
 * Fetches text and pictures over HTTP and exchanges messages with the world boards, within limits
 * on time and size. GetText and GetPicture hand their work to a Pending, which runs GetBody
 * through any redirects and then converts the bytes. Exchange sends a single request itself and
 * reports failure as null instead of an exception. Both paths end in ReadCapped, which enforces
 * the size limit, and RequestFailed carries the reason when an answer is rejected.
 */
using System.Net;
using System.Text;

namespace Vonteka.Platform;

/// <summary>
/// Real HTTP through one shared <see cref="HttpClient"/>. Redirects are followed here rather than by
/// the handler, so that each hop is checked: at most <see cref="WebLimits.MaxRedirects"/>, and only to
/// http or https. Bodies are read as a stream and abandoned as soon as they pass their cap.
/// </summary>
public sealed class HttpWebClient : IWebClient, IBoardClient
{
    /// <summary>
    /// Built on first use, then shared by the instances made with the parameterless constructor, so
    /// they reuse each other's open connections.
    /// </summary>
    static readonly Lazy<HttpClient> SharedClient = new(() => CreateClient(WebLimits.Default));

    readonly HttpClient client;
    readonly WebLimits limits;

    /// <summary>The game's client, on the process-wide connection pool.</summary>
    public HttpWebClient() : this(WebLimits.Default, SharedClient.Value) { }

    /// <summary>A client with other bounds and its own connection pool (tests).</summary>
    public HttpWebClient(WebLimits limits) : this(limits, CreateClient(limits)) { }

    HttpWebClient(WebLimits limits, HttpClient client)
    {
        this.limits = limits;
        this.client = client;
    }

    /// <summary>
    /// With automatic redirects off, a 3xx answer comes back to the caller, which GetBody relies
    /// on. With decompression off, the size caps count the bytes as received. Connections are
    /// replaced after two minutes, so a long run notices a changed DNS entry.
    /// </summary>
    static HttpClient CreateClient(WebLimits limits) => new(new SocketsHttpHandler
    {
        ConnectTimeout = limits.Connect,
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        // The whole-request bound is the request's own cancellation, which also covers the body.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// A bad address fails at once, without a request. The bytes are decoded as UTF-8 whatever
    /// charset the server declares, and invalid sequences become replacement characters.
    /// </summary>
    public Pending<string> GetText(string url)
    {
        if (!TryHttpUri(url, out var uri)) return Pending<string>.Failed($"\"{LogText.Shown(url)}\" is not an http or https address");
        return Pending<string>.Run(async token =>
        {
            var body = await GetBody(uri, limits.MaxTextBytes, token).ConfigureAwait(false);
            return Encoding.UTF8.GetString(body);
        }, limits.Whole);
    }

    /// <summary>
    /// Decoding runs inside the pending work, so a PictureException from the codec arises there and
    /// not in the caller of this method.
    /// </summary>
    public Pending<Sprite> GetPicture(string url, string spriteName)
    {
        if (!TryHttpUri(url, out var uri)) return Pending<Sprite>.Failed($"\"{LogText.Shown(url)}\" is not an http or https address");
        return Pending<Sprite>.Run(async token =>
        {
            var body = await GetBody(uri, limits.MaxPictureBytes, token).ConfigureAwait(false);
            return PictureCodec.Decode(body, spriteName);
        }, limits.Whole);
    }

    /// <summary>The world boards' header that carries the player's secret; it goes nowhere else.</summary>
    public const string PlayerHeader = "X-Vonteka-Player";

    /// <summary>
    /// Any HTTP status counts as a reply, including 404 or 500, so callers must check it. A
    /// redirect is also returned as it stands, which keeps the secret from being sent on to another
    /// address. Null means a bad address, a failed connection, a timeout or an oversized answer.
    /// </summary>
    public async Task<BoardReply?> Exchange(string url, string? secret, string? body)
    {
        if (!TryHttpUri(url, out var uri))
        {
            Log.Write($"world boards: \"{LogText.Shown(url)}\" is not an http or https address");
            return null;
        }
        using var cancel = new CancellationTokenSource(limits.Whole);
        try
        {
            using var request = new HttpRequestMessage(body == null ? HttpMethod.Get : HttpMethod.Post, uri);
            if (secret != null) request.Headers.TryAddWithoutValidation(PlayerHeader, secret);
            if (body != null)
            {
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
                // A body the server refuses by its length is never sent.
                request.Headers.ExpectContinue = true;
            }
            // Returns once the headers are in; the default would buffer the whole body before
            // ReadCapped could count it.
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var text = await ReadCapped(response.Content, limits.MaxTextBytes, cancel.Token).ConfigureAwait(false);
            return new BoardReply((int)response.StatusCode, Encoding.UTF8.GetString(text));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or RequestFailed)
        {
            // Only the address up to its path is logged, which leaves out the query.
            Log.Write($"world boards: {uri.GetLeftPart(UriPartial.Path)} gave no usable answer ({LogText.Shown(e.Message)})");
            return null;
        }
    }

    static bool TryHttpUri(string url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri!) && IsHttp(uri);

    static bool IsHttp(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    async Task<byte[]> GetBody(Uri uri, int maxBytes, CancellationToken token)
    {
        // The counter holds the redirects already followed: with a limit of 3, the third is
        // followed and a fourth throws.
        for (int redirects = 0; ; redirects++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (IsRedirect(response.StatusCode))
            {
                if (redirects >= limits.MaxRedirects) throw new RequestFailed($"more than {limits.MaxRedirects} redirects");
                var location = response.Headers.Location ?? throw new RequestFailed($"redirect {(int)response.StatusCode} without a location");
                // A relative location is resolved against the address of the current hop, not the
                // first one.
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (!IsHttp(next)) throw new RequestFailed($"redirect to \"{LogText.Shown(next.ToString())}\" refused: not an http or https address");
                uri = next;
                continue;
            }
            if (!response.IsSuccessStatusCode) throw new RequestFailed($"HTTP {(int)response.StatusCode} from {LogText.Shown(uri.ToString())}");
            return await ReadCapped(response.Content, maxBytes, token).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Other 3xx codes, such as 304, are not followed and fail GetBody's success check.
    /// </summary>
    static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>
    /// The declared length allows an early refusal, but it may be absent, so the loop counts too.
    /// With a cap of 20000, reads of 16384 and then 5000 bytes would make 21384, and the second is
    /// refused before it is stored. A body of exactly the cap passes, and an empty one gives an
    /// empty array.
    /// </summary>
    static async Task<byte[]> ReadCapped(HttpContent content, int maxBytes, CancellationToken token)
    {
        if (content.Headers.ContentLength is long declared && declared > maxBytes)
            throw new RequestFailed($"an answer of {declared} bytes is larger than the {maxBytes} allowed");
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int read = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (read == 0) return body.ToArray();
            if (body.Length + read > maxBytes) throw new RequestFailed($"an answer larger than the {maxBytes} bytes allowed");
            body.Write(buffer, 0, read);
        }
    }

    /// <summary>A request that ended without an answer the game can use.</summary>
    sealed class RequestFailed : Exception
    {
        public RequestFailed(string message) : base(message) { }
    }
}
