using CoinToss.Contract;

namespace CoinToss.Server.Protocol;

internal static class EndpointExtensions
{
    /// <summary>
    /// Maps POST api/{command} to a handler run by the <see cref="CommandRunner"/>. The command must be in the
    /// protocol's contract, which also says whether it needs a session: a server cannot answer a command its
    /// clients were never told of, nor differ from them on who may send it.
    /// </summary>
    public static RouteHandlerBuilder MapCommand(this IEndpointRouteBuilder app, string command, CommandHandler handler)
    {
        var shape = Commands.Find(command) ?? throw new InvalidOperationException(command + " is not a command of the protocol (CoinToss.Contract.Commands)");
        var needsSession = shape.Access != CommandAccess.Anyone;
        return app.MapPost("/api/" + command, (HttpContext http, CommandRunner runner) => runner.RunAsync(http, command, needsSession, handler));
    }
}
