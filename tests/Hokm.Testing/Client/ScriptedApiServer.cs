using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Hokm.Testing;

/// <summary>
/// A real HTTP server on the loopback address that answers each route as a test tells it to, and records every
/// request it receives. A route answered with <see cref="Hang"/> never answers, so the client's attempt times out.
/// </summary>
public sealed class ScriptedApiServer : IAsyncDisposable
{
    public const int Hang = -1;

    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, Func<RecordedRequest, (int Status, string Body)>> routes = new();
    private readonly ConcurrentQueue<RecordedRequest> requests = new();
    private readonly ConcurrentDictionary<string, byte[]> files = new();

    private ScriptedApiServer(WebApplication app)
    {
        this.app = app;
        app.Run(Answer);
    }

    public string BaseAddress { get; private set; } = "";

    public IReadOnlyList<RecordedRequest> Requests => requests.ToArray();

    public static async Task<ScriptedApiServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var server = new ScriptedApiServer(builder.Build());
        await server.app.StartAsync();
        server.BaseAddress = server.app.Urls.First().TrimEnd('/') + "/";
        return server;
    }

    /// <summary>Answers "METHOD path" (path without the leading "/", query included) with a fixed status and body.</summary>
    public void On(string route, int status, string body = "{}") => routes[route] = _ => (status, body);

    public void On(string route, Func<RecordedRequest, (int Status, string Body)> answer) => routes[route] = answer;

    /// <summary>Answers "GET path" with 200 and the bytes as they are.</summary>
    public void OnFile(string path, byte[] bytes) => files["GET " + path] = bytes;

    public IReadOnlyList<RecordedRequest> To(string route) => Requests.Where(r => r.Route == route).ToList();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private async Task Answer(HttpContext context)
    {
        var request = context.Request;
        using var reader = new StreamReader(request.Body);
        var body = await reader.ReadToEndAsync();
        var route = request.Method + " " + request.Path.Value!.TrimStart('/') + request.QueryString.Value;
        var recorded = new RecordedRequest(route, request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
            body, request.ContentType);
        requests.Enqueue(recorded);
        if (files.TryGetValue(route, out var bytes))
        {
            context.Response.ContentType = "application/octet-stream";
            await context.Response.Body.WriteAsync(bytes);
            return;
        }
        if (!routes.TryGetValue(route, out var answer))
        {
            context.Response.StatusCode = 404;
            return;
        }
        var (status, text) = answer(recorded);
        if (status == Hang)
        {
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
            return;
        }
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(text);
    }
}
