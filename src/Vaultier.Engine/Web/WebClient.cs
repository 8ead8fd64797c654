using System.Collections.Concurrent;
using Vaultier.Engine.Logging;

namespace Vaultier.Engine.Web;

/// <summary>Runs actions posted from other threads (outside services' callbacks) on the main thread, once a frame.</summary>
public sealed class MainThreadDispatcher
{
    readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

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
    readonly HttpClient _http;

    public WebClient(HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        _http = handler == null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = timeout ?? TimeSpan.FromSeconds(30);
    }

    /// <summary>Posts the fields as application/x-www-form-urlencoded UTF-8, in the given order.</summary>
    public Task<WebResult> PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        Send(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) });

    public Task<WebResult> Get(string url) => Send(() => new HttpRequestMessage(HttpMethod.Get, url));

    async Task<WebResult> Send(Func<HttpRequestMessage> make)
    {
        try
        {
            using var request = make();
            using var response = await _http.SendAsync(request).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return new WebResult { StatusCode = (int)response.StatusCode, Body = body };
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            return new WebResult { Error = e.Message };
        }
    }

    public void Dispose() => _http.Dispose();
}
