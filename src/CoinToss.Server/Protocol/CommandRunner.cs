using System.Diagnostics;
using CoinToss.Server.Crypto;
using CoinToss.Server.Metrics;
using CoinToss.Server.Storage;
using Microsoft.Extensions.Logging;

namespace CoinToss.Server.Protocol;

internal delegate ValueTask<string> CommandHandler(CommandContext context);

/// <summary>
/// Runs one command: reads the form within the size limit, checks the session, calls the handler
/// and answers plain text with HTTP 200 (the client reads error texts only from a 200 reply).
/// Every failure becomes "ERROR code reason"; one log line per request, never with a secret.
/// </summary>
internal sealed partial class CommandRunner(CommandServices services, CommandMetrics metrics, ILogger<CommandRunner> logger)
{
    public async Task RunAsync(HttpContext http, string command, bool needsSession, CommandHandler handler, bool checkCommandField = true)
    {
        var started = Stopwatch.GetTimestamp();
        string reply;
        string outcome;
        string playerId = "-";
        try
        {
            var form = await CommandForm.ReadAsync(http.Request, services.Protocol.MaxBodyBytes, http.RequestAborted).ConfigureAwait(false);
            if (checkCommandField && form.Command is not null && !string.Equals(form.Command, command, StringComparison.Ordinal))
            {
                throw Refusal.CommandMismatch.Raise();
            }

            SessionInfo? session = null;
            if (needsSession)
            {
                session = await FindSessionAsync(form.SessionToken).ConfigureAwait(false);
                playerId = session.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            reply = await handler(new CommandContext(form, session, services)).ConfigureAwait(false);
            outcome = "ok";
        }
        catch (ApiException refused)
        {
            reply = refused.Reply;
            outcome = reply;
            if (refused.Refusal == Refusal.BodyTooLarge)
            {
                // The unread rest of the body would be drained against Kestrel's limit and cut the reply.
                http.Response.Headers.Connection = "close";
            }
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            var abortedAfter = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            LogRequest(logger, command, "aborted", playerId, abortedAfter);
            metrics.Record(command, "aborted", abortedAfter / 1000);
            return;
        }
        catch (Exception error)
        {
            // Type and message only: SQL and crypto messages here carry no parameters or keys.
            LogFailure(logger, command, error.GetType().Name, error.Message);
            reply = Refusal.ServerError.Reply();
            outcome = reply;
        }

        var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        LogRequest(logger, command, outcome, playerId, elapsed);
        metrics.Record(command, outcome, elapsed / 1000);
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "text/plain; charset=utf-8";
        await http.Response.WriteAsync(reply, http.RequestAborted).ConfigureAwait(false);
        await http.Response.CompleteAsync().ConfigureAwait(false);
    }

    private async Task<SessionInfo> FindSessionAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128)
        {
            throw ApiException.LostConnection();
        }

        var hash = Tokens.Hash(token);
        var session = await services.Store.FindSessionAsync(hash).ConfigureAwait(false) ?? throw ApiException.LostConnection();
        var now = services.Time.GetUtcNow().ToUnixTimeMilliseconds();
        var idle = (long)services.Sessions.IdleTimeout.TotalMilliseconds;
        if (now - session.LastSeenMs > idle)
        {
            throw ApiException.LostConnection();
        }

        // Keeping the session alive costs a write, so it is refreshed only now and then.
        if (now - session.LastSeenMs > Math.Min(60_000, idle / 4))
        {
            await services.Store.TouchSessionAsync(hash, now).ConfigureAwait(false);
        }

        return session;
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Command} {Outcome} player={PlayerId} {ElapsedMs:0.0}ms")]
    private static partial void LogRequest(ILogger logger, string command, string outcome, string playerId, double elapsedMs);

    [LoggerMessage(EventId = 2, Level = LogLevel.Error, Message = "{Command} failed: {Type} {Message}")]
    private static partial void LogFailure(ILogger logger, string command, string type, string message);
}
