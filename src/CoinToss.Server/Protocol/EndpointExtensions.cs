namespace CoinToss.Server.Protocol;

internal static class EndpointExtensions
{
    /// <summary>Maps POST api/{command} to a handler run by the <see cref="CommandRunner"/>.</summary>
    public static RouteHandlerBuilder MapCommand(this IEndpointRouteBuilder app, string command, bool needsSession, CommandHandler handler) =>
        app.MapPost("/api/" + command, (HttpContext http, CommandRunner runner) => runner.RunAsync(http, command, needsSession, handler));
}
