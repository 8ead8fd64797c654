using System.Collections.Concurrent;
using System.Text;
using Vaultier.Engine.Logging;

namespace Vaultier.Engine.Web;

/// <summary>Runs actions posted from other threads (outside services' callbacks) on the main thread, once a frame.</summary>
public sealed class MainThreadDispatcher
{
    readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Called after every post, from the posting thread: the host wakes its frame loop if it is waiting.</summary>
    public Action? Wake { get; set; }

    public bool HasPending => !_queue.IsEmpty;

    public void Post(Action action)
    {
        _queue.Enqueue(action);
        Wake?.Invoke();
    }

    public void RunPending()
    {
        while (_queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log.Error("a posted callback threw", e); }
        }
    }
}

/// <summary>The outcome of a web request: a transport error text, or a status code and body.</summary>
public sealed class WebResult
{
    public string? Error { get; init; }
    public int StatusCode { get; init; }
    public string Body { get; init; } = "";
    public bool TransportFailed => Error != null;
}

/// <summary>Form posts and plain GETs on HttpClient, running in the background; routines wait on the task.</summary>
public sealed class WebClient : IDisposable
{
    /// <summary>How long a request may take, answer included, before it ends as a transport error.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The most of a response body that is read; a server answering without end cannot fill the memory.</summary>
    public const int MaxBodyBytes = 1 << 20;

    // Made at the first request: most runs send none, and the HTTP stack is a good part of start-up and memory.
    // Nothing the constructors run names an HTTP type, so the HTTP assemblies are not even loaded before then.
    readonly HttpMessageHandler? _handler;
    readonly object _gate = new();
    HttpClient? _http;

    public WebClient() => Timeout = DefaultTimeout;

    public WebClient(HttpMessageHandler? handler, TimeSpan? timeout = null)
    {
        _handler = handler;
        Timeout = timeout ?? DefaultTimeout;
    }

    HttpClient Http()
    {
        lock (_gate)
        {
            if (_http != null) return _http;
            var http = _handler == null ? new HttpClient() : new HttpClient(_handler);
            // Our own deadline covers the whole request; HttpClient's would stop at the headers once the body is streamed.
            http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
            return _http = http;
        }
    }

    public TimeSpan Timeout { get; }

    /// <summary>Posts the fields as application/x-www-form-urlencoded UTF-8, in the given order.</summary>
    public Task<WebResult> PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        Send(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) });

    public Task<WebResult> Get(string url) => Send(() => new HttpRequestMessage(HttpMethod.Get, url));

    async Task<WebResult> Send(Func<HttpRequestMessage> make)
    {
        using var deadline = new CancellationTokenSource(Timeout);
        try
        {
            using var request = make();
            using var response = await Http().SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            string body = await ReadBody(response.Content, deadline.Token).ConfigureAwait(false);
            return new WebResult { StatusCode = (int)response.StatusCode, Body = body };
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return new WebResult { Error = $"the request timed out after {Timeout.TotalSeconds:0.###} s" };
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException or IOException)
        {
            return new WebResult { Error = e.Message };
        }
    }

    static async Task<string> ReadBody(HttpContent content, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new byte[16384];
        using var kept = new MemoryStream();
        int read;
        while (kept.Length < MaxBodyBytes && (read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, MaxBodyBytes - kept.Length)), ct).ConfigureAwait(false)) > 0)
            kept.Write(buffer, 0, read);
        return Encoding.UTF8.GetString(kept.GetBuffer(), 0, (int)kept.Length);
    }

    public void Dispose()
    {
        lock (_gate) _http?.Dispose();
    }
}
