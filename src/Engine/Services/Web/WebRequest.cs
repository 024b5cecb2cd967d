using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Engine.Services;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: the host could not be resolved or reached, or the request timed out.</summary>
    ConnectionError,

    /// <summary>The server answered with a status outside 2xx.</summary>
    ProtocolError,

    /// <summary>The request could not be built or its answer could not be read.</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP GET or POST, sent on the thread pool and polled from the main thread (once per frame) through
/// <see cref="IsDone"/>. Headers go out with the values set, in the order they were set; the answer's
/// body is kept whatever its status.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Error text of a request whose host name could not be looked up.</summary>
    public const string CannotResolveError = "Cannot resolve destination host";

    public const string CannotConnectError = "Cannot connect to destination host";

    public const string TimeoutError = "Request timeout";

    /// <summary>Start of the error text of a request whose answer was longer than <see cref="MaxReplyBytes"/>.</summary>
    public const string ReplyTooLargeError = "Reply too large";

    // One client for the process: sockets are pooled, and a request's own timeout bounds it.
    private static readonly HttpClient Client = new(
        new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2), UseCookies = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly object gate = new();
    private readonly string url;
    private readonly byte[] body;
    private readonly List<KeyValuePair<string, string>> headers = [];
    private CancellationTokenSource? cancel;
    private bool started;
    private bool disposed;

    private readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool isDone;
    private volatile float uploadProgress;
    private WebRequestResult result = WebRequestResult.InProgress;
    private long responseCode;
    private string? error;
    private byte[] responseBytes = [];

    private readonly HttpMethod method;

    private WebRequest(string url, byte[] body, string contentType)
    {
        this.url = url;
        this.body = body;
        method = HttpMethod.Post;
        headers.Add(new("Content-Type", contentType));
    }

    private WebRequest(string url)
    {
        this.url = url;
        body = [];
        method = HttpMethod.Get;
    }

    /// <summary>A plain GET of the address, with no body.</summary>
    public static WebRequest Get(string url) => new(url);

    /// <summary>A URL-encoded form with the fields in the given order.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var form = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (form.Length > 0)
            {
                form.Append('&');
            }

            form.Append(FormEncode(name)).Append('=').Append(FormEncode(value));
        }

        return new WebRequest(url, Encoding.ASCII.GetBytes(form.ToString()), "application/x-www-form-urlencoded");
    }

    /// <summary>The bytes as the whole request body.</summary>
    public static WebRequest PostRaw(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, body, contentType);

    /// <summary>JSON text as the UTF-8 body, with "Content-Type: application/json" as the first header.</summary>
    public static WebRequest PostJson(string url, string json) =>
        new(url, new UTF8Encoding(false).GetBytes(json), "application/json");

    public string Url => url;

    /// <summary>Headers in the order they go out; setting an existing name replaces its value in place.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers => headers;

    /// <summary>How long the whole exchange may take; null waits for ever.</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>
    /// Longest answer body read; a longer one ends the request as a data processing error without keeping
    /// any of it. Null reads any size.
    /// </summary>
    public long? MaxReplyBytes { get; set; }

    public bool IsDone => isDone;

    /// <summary>Completes when the request ends, whatever the outcome; an await resumes where it started.</summary>
    public Task Completion => completion.Task;

    /// <summary>Share of the body handed to the network so far, 0..1.</summary>
    public float UploadProgress => uploadProgress;

    public WebRequestResult Result => isDone ? result : WebRequestResult.InProgress;

    /// <summary>HTTP status of the answer; 0 when there was none.</summary>
    public long ResponseCode => isDone ? responseCode : 0;

    /// <summary>Why the request failed; null on success or while it runs.</summary>
    public string? Error => isDone ? error : null;

    /// <summary>The answer's body as UTF-8 text ("" when there was none).</summary>
    public string Text => isDone ? new UTF8Encoding(false).GetString(responseBytes) : string.Empty;

    /// <summary>The answer's body as received (empty when there was none).</summary>
    public ReadOnlySpan<byte> Data => isDone ? responseBytes : [];

    public HttpMethod Method => method;

    public WebRequest SetHeader(string name, string value)
    {
        lock (gate)
        {
            if (started)
            {
                throw new InvalidOperationException("Headers must be set before the request is sent.");
            }

            int i = headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
            if (i >= 0)
            {
                headers[i] = new(name, value);
            }
            else
            {
                headers.Add(new(name, value));
            }
        }

        return this;
    }

    /// <summary>Starts the request; poll <see cref="IsDone"/> for the end.</summary>
    public WebRequest Send()
    {
        CancellationToken token;
        lock (gate)
        {
            if (started || disposed)
            {
                throw new InvalidOperationException("A request is sent once.");
            }

            started = true;
            cancel = new CancellationTokenSource();
            if (Timeout is { } limit)
            {
                cancel.CancelAfter(limit);
            }

            token = cancel.Token;
        }

        long? replyLimit = MaxReplyBytes;
        _ = Task.Run(() => RunAsync(replyLimit, token));
        return this;
    }

    /// <summary>Aborts the request if it still runs and releases what it holds.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            if (!isDone)
            {
                cancel?.Cancel();
            }
        }
    }

    private async Task RunAsync(long? limit, CancellationToken token)
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Finish(WebRequestResult.DataProcessingError, "Malformed URL");
                return;
            }

            using var content = method == HttpMethod.Get ? null : new ProgressContent(body, p => uploadProgress = p);
            using var message = new HttpRequestMessage(method, uri) { Content = content };
            foreach (var (name, value) in headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value) && content is not null)
                {
                    content.Headers.Remove(name);
                    content.Headers.TryAddWithoutValidation(name, value);
                }
            }

            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            responseCode = (long)response.StatusCode;
            var bytes = await ReadReplyAsync(response.Content, limit, token).ConfigureAwait(false);
            uploadProgress = 1f;
            if (bytes is null)
            {
                Finish(WebRequestResult.DataProcessingError, string.Create(CultureInfo.InvariantCulture, $"{ReplyTooLargeError} (more than {limit} bytes)"));
                return;
            }

            responseBytes = bytes;
            if (response.IsSuccessStatusCode)
            {
                Finish(WebRequestResult.Success, null);
            }
            else
            {
                Finish(
                    WebRequestResult.ProtocolError,
                    string.Create(CultureInfo.InvariantCulture, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}").TrimEnd());
            }
        }
        catch (OperationCanceledException)
        {
            bool aborted;
            lock (gate)
            {
                aborted = disposed;
            }

            Finish(WebRequestResult.ConnectionError, aborted ? "Request aborted" : TimeoutError);
        }
        catch (HttpRequestException e)
        {
            Finish(WebRequestResult.ConnectionError, Describe(e));
        }
        catch (Exception e)
        {
            Finish(WebRequestResult.DataProcessingError, e.Message);
        }
        finally
        {
            lock (gate)
            {
                cancel?.Dispose();
                cancel = null;
            }
        }
    }

    // The whole body, or null as soon as it proves longer than the limit: a huge answer is never held.
    private static async Task<byte[]?> ReadReplyAsync(HttpContent content, long? limit, CancellationToken token)
    {
        if (limit is not long max)
        {
            return await content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        }

        if (content.Headers.ContentLength > max)
        {
            return null;
        }

        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var kept = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + read > max)
            {
                return null;
            }

            kept.Write(buffer, 0, read);
        }

        return kept.ToArray();
    }

    private void Finish(WebRequestResult kind, string? text)
    {
        result = kind;
        error = text;
        isDone = true; // after the fields: readers that see it also see them
        completion.TrySetResult();
    }

    // Fixed texts rather than the platform's wording, so callers can tell a failed name lookup apart.
    private static string Describe(HttpRequestException e)
    {
        var socket = e.InnerException as SocketException;
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => CannotResolveError,
            _ when socket?.SocketErrorCode is SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData => CannotResolveError,
            HttpRequestError.ConnectionError => CannotConnectError,
            HttpRequestError.SecureConnectionError => "Secure connection failed",
            _ when socket is not null => CannotConnectError,
            _ => e.Message,
        };
    }

    private static string FormEncode(string value) => WebUtility.UrlEncode(value) ?? string.Empty;

    /// <summary>The body written in slices, so the caller can watch the upload advance.</summary>
    private sealed class ProgressContent(byte[] bytes, Action<float> report) : HttpContent
    {
        private const int Slice = 16 * 1024;

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            for (int offset = 0; offset < bytes.Length; offset += Slice)
            {
                int count = Math.Min(Slice, bytes.Length - offset);
                await stream.WriteAsync(bytes.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);
                report((float)(offset + count) / bytes.Length);
            }
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }
}

/// <summary>Whether the device believes it can reach the internet; tests and hosts may replace the check.</summary>
public static class NetworkReachability
{
    private static Func<bool> check = DefaultCheck;

    public static Func<bool> Check
    {
        get => Volatile.Read(ref check);
        set => Volatile.Write(ref check, value ?? DefaultCheck);
    }

    public static bool IsInternetReachable => Check();

    /// <summary>True when any network interface other than loopback is up.</summary>
    public static bool DefaultCheck() => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();

    public static void Reset() => Check = DefaultCheck;
}
