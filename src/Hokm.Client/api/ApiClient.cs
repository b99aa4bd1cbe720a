using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Hokm.Client.Api;

/// <summary>
/// The HTTP client every request of the game's API goes through. Each attempt runs on a worker; an attempt that
/// ends with 408 (no answer, or the server's own 408) is sent again while attempts are left, and every other
/// outcome is handed to the request's handler on the main thread. Replacing the client leaves requests already
/// under way with the client that sent them.
/// </summary>
public sealed class ApiClient
{
    public const int DefaultTimeoutMs = 100000;
    public const int ReadWriteTimeoutMs = 300000;
    public const int DefaultRetryLimit = 1;

    private static readonly MediaTypeHeaderValue JsonContentType = new("application/json");

    private readonly HttpClient http;
    private readonly Action<Action> postToMainThread;
    private int attempts;

    public ApiClient(int timeoutMs, int retryLimit, IReadOnlyDictionary<string, string> headers, Action<Action> postToMainThread)
    {
        TimeoutMs = timeoutMs;
        RetryLimit = retryLimit;
        Headers = new Dictionary<string, string>(headers);
        this.postToMainThread = postToMainThread;
        http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromMilliseconds(timeoutMs) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>Time-out of one attempt, from sending until the response headers arrive.</summary>
    public int TimeoutMs { get; }

    /// <summary>The most attempts a request gets; 1 or less means one.</summary>
    public int RetryLimit { get; }

    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>Attempts made so far by this client, counted for diagnostics and tests.</summary>
    public int AttemptCount => Volatile.Read(ref attempts);

    public void Get(string url, Action<ApiResponse> handler) => Send(new ApiRequest(HttpMethod.Get, new Uri(url), null, handler));

    /// <summary>POSTs the fields in their insertion order; no fields sends "{}".</summary>
    public void Post(string url, JsonObject? body, Action<ApiResponse> handler) =>
        Send(new ApiRequest(HttpMethod.Post, new Uri(url), Encoding.UTF8.GetBytes((body ?? new JsonObject()).ToJsonString()), handler));

    private void Send(ApiRequest request) => Queue(request, 1);

    private void Queue(ApiRequest request, int attempt) => _ = Task.Run(() => AttemptAsync(request, attempt));

    private async Task AttemptAsync(ApiRequest request, int attempt)
    {
        Interlocked.Increment(ref attempts);
        var response = await ExchangeAsync(request).ConfigureAwait(false);
        if (response.StatusCode == ApiResponse.NoAnswer && attempt < RetryLimit)
        {
            Queue(request, attempt + 1);
            return;
        }
        postToMainThread(() => request.Handler(response));
    }

    private async Task<ApiResponse> ExchangeAsync(ApiRequest request)
    {
        using var message = new HttpRequestMessage(request.Method, request.Url);
        foreach (var (name, value) in Headers)
            message.Headers.TryAddWithoutValidation(name, value);
        if (request.Body is not null)
        {
            message.Content = new ByteArrayContent(request.Body);
            message.Content.Headers.ContentType = JsonContentType;
        }
        try
        {
            using var attemptTimeout = new CancellationTokenSource(TimeoutMs);
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, attemptTimeout.Token)
                .ConfigureAwait(false);
            using var readTimeout = new CancellationTokenSource(ReadWriteTimeoutMs);
            var bytes = await response.Content.ReadAsByteArrayAsync(readTimeout.Token).ConfigureAwait(false);
            return new ApiResponse((int)response.StatusCode, Encoding.UTF8.GetString(bytes));
        }
        catch (Exception e)
        {
            // Whatever kept the attempt from getting an answer, its handler hears of it as a 408.
            return new ApiResponse(ApiResponse.NoAnswer, "", e is OperationCanceledException ? "Request timeout" : e.Message);
        }
    }
}
