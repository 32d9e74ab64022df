using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace CoinToss.Engine.Tests.Web;

/// <summary>A real Kestrel endpoint on loopback with the few replies the form-post tests need.</summary>
public sealed class FormServer : IAsyncLifetime
{
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, SlowCall> _slowCalls = new();

    /// <summary>What the server saw of the requests to "slow" whose field "c" was <paramref name="tag"/>; tests share the server, so each uses its own tag.</summary>
    public SlowCall Slow(string tag) => _slowCalls.GetOrAdd(tag, _ => new SlowCall());

    public sealed class SlowCall
    {
        /// <summary>The request has reached the handler.</summary>
        public TaskCompletionSource Arrived { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>The client gave up on it.</summary>
        public TaskCompletionSource Aborted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.MapPost("/echo", async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync();
            await context.Response.WriteAsync(context.Request.ContentType + "\n" + body);
        });
        _app.MapPost("/fail", async context =>
        {
            context.Response.StatusCode = 500;
            await context.Response.WriteAsync("ERROR body of a failed reply");
        });
        _app.MapPost("/slow", async context =>
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            var call = Slow(form["c"].ToString());
            call.Arrived.TrySetResult();
            try
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                call.Aborted.TrySetResult();
            }
        });
        await _app.StartAsync();
        BaseUrl = _app.Urls.Single() + "/";
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.DisposeAsync();
        }
    }
}
