using System.Diagnostics;
using CoinToss.Server.Crypto;
using CoinToss.Server.Metrics;
using CoinToss.Server.Storage;

namespace CoinToss.Server.Protocol;

internal delegate ValueTask<string> CommandHandler(CommandContext context);

/// <summary>
/// Runs one command: reads the form within the size limit, checks the session, calls the handler
/// and answers plain text with HTTP 200 (the client reads error texts only from a 200 reply).
/// Every failure becomes "ERROR code reason"; one log line per request, never with a secret.
/// </summary>
internal sealed partial class CommandRunner(CommandServices services, CommandMetrics metrics, ILogger<CommandRunner> logger)
{
    private readonly OncePerMinute _overBudgetLog = new(services.Time);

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

            var context = new CommandContext(form, session, services, http.Connection.RemoteIpAddress, http.RequestAborted);
            reply = await handler(context).ConfigureAwait(false);
            playerId = context.LoggedPlayerId ?? playerId;
            outcome = "ok";
        }
        catch (ApiException refused)
        {
            reply = refused.Reply;
            outcome = reply;
            LogOverBudget(http, command, refused.Refusal);
            if (refused.Refusal == Refusal.BodyTooLarge)
            {
                // The unread rest of the body would be drained against Kestrel's limit and cut the reply.
                http.Response.Headers.Connection = "close";
            }
        }
        catch (BadHttpRequestException framing)
        {
            // A broken chunk or a body slower than Kestrel's minimum rate: the client's fault, not the server's.
            // The body stream is unusable after it, so the connection ends with this reply.
            reply = Refusal.BadForm.Reply();
            var framingAfter = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            LogFraming(logger, command, framing.StatusCode, framingAfter);
            metrics.Record(command, "framing", framingAfter / 1000);
            http.Response.Headers.Connection = "close";
            await TryAnswerAsync(http, reply).ConfigureAwait(false);
            return;
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            var abortedAfter = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            LogRequest(logger, command, "aborted", playerId, abortedAfter);
            metrics.Record(command, "aborted", abortedAfter / 1000);
            return;
        }
        catch (StoreUnavailableException lost)
        {
            LogStoreUnavailable(logger, command, lost.Message);
            reply = Refusal.TryAgain.Reply();
            outcome = reply;
        }
        catch (Exception full) when (IsDiskFull(full))
        {
            // The floor of free disk is checked before writes; this is what passes it all the same.
            LogFailure(logger, command, full.GetType().Name, full.Message);
            reply = Refusal.DiskFull.Reply();
            outcome = reply;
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
        await AnswerAsync(http, reply).ConfigureAwait(false);
    }

    private static async Task AnswerAsync(HttpContext http, string reply)
    {
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "text/plain; charset=utf-8";
        await http.Response.WriteAsync(reply, http.RequestAborted).ConfigureAwait(false);
        await http.Response.CompleteAsync().ConfigureAwait(false);
    }

    /// <summary>Answers when the connection still takes it; a client that broke its framing may be gone already.</summary>
    private static async Task TryAnswerAsync(HttpContext http, string reply)
    {
        try
        {
            await AnswerAsync(http, reply).ConfigureAwait(false);
        }
        catch (Exception error) when (error is OperationCanceledException or IOException or InvalidOperationException)
        {
        }
    }

    private void LogOverBudget(HttpContext http, string command, Refusal refusal)
    {
        if (!Refusal.OverBudget.Contains(refusal))
        {
            return;
        }

        var address = GuestLimiter.Partition(http.Connection.RemoteIpAddress);
        if (_overBudgetLog.Due(address + " " + refusal.Reason))
        {
            LogBudget(logger, command, refusal.Reason, address);
        }
    }

    /// <summary>SQLite's SQLITE_FULL, PostgreSQL's disk_full (53100): the disk, not the command, is at fault.</summary>
    private static bool IsDiskFull(Exception error) => error switch
    {
        Microsoft.Data.Sqlite.SqliteException sqlite => sqlite.SqliteErrorCode == 13,
        Npgsql.PostgresException postgres => postgres.SqlState == Npgsql.PostgresErrorCodes.DiskFull,
        _ => error.InnerException is { } inner && IsDiskFull(inner),
    };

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

    [LoggerMessage(EventId = 4, Level = LogLevel.Warning, Message = "{Command} answered as retryable: {Reason}")]
    private static partial void LogStoreUnavailable(ILogger logger, string command, string reason);

    [LoggerMessage(EventId = 3, Level = LogLevel.Debug, Message = "{Command} refused: the client broke the body's framing or its minimum data rate (HTTP {Status}) {ElapsedMs:0.0}ms")]
    private static partial void LogFraming(ILogger logger, string command, int status, double elapsedMs);

    [LoggerMessage(EventId = 5, Level = LogLevel.Warning, Message = "{Command} refused over a budget: {Reason} from {Address} (logged once a minute per address and reason)")]
    private static partial void LogBudget(ILogger logger, string command, string reason, string address);

    [LoggerMessage(EventId = 2, Level = LogLevel.Error, Message = "{Command} failed: {Type} {Message}")]
    private static partial void LogFailure(ILogger logger, string command, string type, string message);
}
