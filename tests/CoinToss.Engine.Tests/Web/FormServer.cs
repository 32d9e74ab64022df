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

    /// <summary>Completes when a client gives up on a request to "slow".</summary>
    public TaskCompletionSource SlowRequestAborted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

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
            try
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                SlowRequestAborted.TrySetResult();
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
