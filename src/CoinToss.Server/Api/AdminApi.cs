using System.Globalization;
using CoinToss.Server.Crypto;
using CoinToss.Server.Protocol;
using CoinToss.Server.Storage;
using CoinToss.Server.Wire;
using CoinToss.Contract;

namespace CoinToss.Server.Api;

/// <summary>Commands that need the administrator pass phrase (sent encrypted in "d").</summary>
internal static class AdminApi
{
    public static IEndpointRouteBuilder MapAdminApi(this IEndpointRouteBuilder app)
    {
        app.MapCommand(Commands.LevelStatistics, LevelStatisticsAsync);
        app.MapCommand(Commands.GameNewTest, GameNewTestAsync);
        return app;
    }

    /// <summary>"v" = level id; the stored points of every player on the level, ascending.</summary>
    internal static async ValueTask<string> LevelStatisticsAsync(CommandContext context)
    {
        var levelId = Variables.Int(context.Form.RequireVariables());
        await RequireAdminAsync(context, Commands.LevelStatistics).ConfigureAwait(false);
        var points = await context.Store.LoadLevelPointsAsync(levelId).ConfigureAwait(false);
        return WireJson.Write(new LevelStatisticsRecord { Points = points }, WireJson.Types.LevelStatisticsRecord);
    }

    /// <summary>
    /// "v" = "ended,winner,players,playersNames,gameName,turno,gsn": ended "True"/"False"; players as
    /// ".id.id."; names "name.name" in the same order; winner and turno player ids (winner "0" = none).
    /// The reply is the new game's id.
    /// </summary>
    internal static async ValueTask<string> GameNewTestAsync(CommandContext context)
    {
        var fields = Variables.Fields(context.Form.RequireVariables(), 7, middle: 4);
        var ended = fields[0] switch
        {
            "True" => true,
            "False" => false,
            _ => throw ApiException.BadVariables(),
        };
        var playerIds = fields[2].Split('.', StringSplitOptions.RemoveEmptyEntries).Select(p => Variables.Id(p)).ToArray();
        var names = fields[3].Split('.');
        if (playerIds.Length != 2 || names.Length != 2 || playerIds[0] == playerIds[1])
        {
            throw ApiException.BadVariables();
        }

        var turn = Variables.Id(fields[5]);
        long? winner = fields[1] == "0" ? null : Variables.Id(fields[1]);
        if (!playerIds.Contains(turn) || (winner is not null && !playerIds.Contains(winner.Value)) || (!ended && winner is not null))
        {
            throw ApiException.BadVariables();
        }

        var game = new TestGame(
            Variables.Name(fields[6], required: true), Variables.Name(fields[4], required: false), playerIds, names, turn, ended, winner);
        context.Services.Storage.Admit(context, StorageBudget.RowBytes);
        await RequireAdminAsync(context, Commands.GameNewTest).ConfigureAwait(false);
        var id = await context.Store.InsertTestGameAsync(game, context.NowMs).ConfigureAwait(false);
        return id.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The right pass, in blocks never used before: a block read from a trace or the wire opens nothing
    /// again, on any node, whatever blocks travel with it (the game encrypts afresh for every command;
    /// PKCS#1 v1.5 is randomised).
    /// </summary>
    private static async ValueTask RequireAdminAsync(CommandContext context, string command)
    {
        var offered = await context.DecryptPayloadAsync().ConfigureAwait(false);
        // An IPv6 client counts by its /64, the part of the address it cannot choose.
        var address = GuestLimiter.Partition(context.ClientIp);
        await context.Services.Admin.RequireAsync(offered, command, context.Session.PlayerId, address, context.Aborted).ConfigureAwait(false);
        var blocks = PayloadCipher.BlockFingerprints(context.Form.RequirePayload());
        if (!await context.Store.UsePassBlocksAsync(blocks, context.NowMs).ConfigureAwait(false))
        {
            context.Services.Admin.ReportReplay(command, context.Session.PlayerId);
            throw Refusal.AdminPassReused.Raise();
        }
    }
}
