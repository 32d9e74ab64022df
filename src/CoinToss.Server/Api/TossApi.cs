using System.Globalization;
using CoinToss.Server.Protocol;
using CoinToss.Server.Rules;
using CoinToss.Server.Storage;
using CoinToss.Contract;

namespace CoinToss.Server.Api;

/// <summary>Commit–reveal tosses and the world's coin; the replies are "|"-separated fields.</summary>
internal static class TossApi
{
    /// <summary>Characters of the inputs a reveal reports (the throw's charge and the like, as the game writes them).</summary>
    public const int MaxInputsLength = 256;

    public static IEndpointRouteBuilder MapTossApi(this IEndpointRouteBuilder app)
    {
        app.MapCommand(Commands.TossCommit, TossCommitAsync);
        app.MapCommand(Commands.TossReveal, TossRevealAsync);
        app.MapCommand(Commands.WorldCoin, WorldCoinAsync);
        return app;
    }

    /// <summary>
    /// A fresh server seed for one toss, kept here; the reply is "id|counter|sha256|lifetimeMs" with the
    /// seed's SHA-256 in lower-case hex. The variables are free-form.
    /// </summary>
    internal static async ValueTask<string> TossCommitAsync(CommandContext context)
    {
        context.Services.Storage.Admit(context, StorageBudget.RowBytes);
        var lifetimeMs = (long)context.Services.Sessions.CommitmentLifetime.TotalMilliseconds;
        var issued = await context.Store.CommitTossAsync(
            context.Session.PlayerId, context.NowMs, lifetimeMs, context.Services.Budgets.MaxOpenCommitmentsPerPlayer).ConfigureAwait(false);
        return string.Join(
            '|',
            issued.Id.ToString(CultureInfo.InvariantCulture),
            issued.Counter.ToString(CultureInfo.InvariantCulture),
            SeedCommitment.Hash(issued.ServerSeed),
            lifetimeMs.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// "v" = "id,counter,face,playerSeed,inputs" (face heads, tails or edge; the player seed in lower-case
    /// hex; the inputs free text that may hold commas). The reply is "serverSeed|total|heads|tails|edges".
    /// </summary>
    internal static async ValueTask<string> TossRevealAsync(CommandContext context)
    {
        var fields = Variables.Fields(context.Form.RequireVariables(), 5, middle: 4);
        var id = Variables.Id(fields[0]);
        var counter = Variables.Id(fields[1]);
        if (!TossFaces.TryParse(fields[2], out var face) || !SeedCommitment.IsPlayerSeed(fields[3]) ||
            fields[4].Length > MaxInputsLength || fields[4].Contains('\0', StringComparison.Ordinal))
        {
            throw ApiException.BadVariables();
        }

        context.Services.Storage.Admit(context, fields[3].Length + fields[4].Length);
        var (seed, world) = await context.Store.RevealTossAsync(
            context.Session.PlayerId, new TossReport(id, counter, face, fields[3], fields[4]), context.NowMs).ConfigureAwait(false);
        return SeedCommitment.Hex(seed) + "|" + world.Reply();
    }

    /// <summary>"total|heads|tails|edges" of every revealed toss; the variables are free-form.</summary>
    internal static async ValueTask<string> WorldCoinAsync(CommandContext context) =>
        (await context.Store.LoadWorldCoinAsync().ConfigureAwait(false)).Reply();
}
