using CoinToss.Server.Protocol;
using CoinToss.Server.Rules;
using CoinToss.Server.Wire;
using CoinToss.Contract;

namespace CoinToss.Server.Api;

/// <summary>Level scores: save with standing, load one, load all, rivals.</summary>
internal static class LevelsApi
{
    public const int DefaultRivalsRange = 10;

    public static IEndpointRouteBuilder MapLevelsApi(this IEndpointRouteBuilder app)
    {
        app.MapCommand(Commands.LevelSave, LevelSaveAsync);
        app.MapCommand(Commands.LevelLoad, LevelLoadAsync);
        app.MapCommand(Commands.LevelsLoad, LevelsLoadAsync);
        app.MapCommand(Commands.RivalsLoad, RivalsLoadAsync);
        return app;
    }

    /// <summary>
    /// A score at or above the player's stored one is stored ("level_data.id" 0 in the reply); a lower
    /// one is refused and the stored record comes back. Standing is that of the player's stored score.
    /// </summary>
    internal static async ValueTask<string> LevelSaveAsync(CommandContext context)
    {
        var level = WireJson.Read(await context.DecryptPayloadAsync().ConfigureAwait(false), WireJson.Types.LevelDataInput);
        // Ids below 1 mean "accepted" in the reply, so they cannot name a level.
        if (level.Id < 1)
        {
            throw Refusal.BadLevelId.Raise();
        }

        var stateJson = level.State is null ? null : WireJson.Store(level.State, WireJson.Types.LevelStateRecord);
        var stateBytes = stateJson is null ? 0 : System.Text.Encoding.UTF8.GetByteCount(stateJson);
        var budgets = context.Services.Budgets;
        if (stateBytes > budgets.MaxLevelStateBytes)
        {
            throw Refusal.LevelStateTooLarge.Raise();
        }

        // The best run only grows, so a claim it covers when read here is covered when the save commits.
        if (VerifiedStreakRule.Applies(level.Id) &&
            !VerifiedStreakRule.Proven(level.Points, await context.Store.LoadBestRunAsync(context.Session.PlayerId).ConfigureAwait(false)))
        {
            throw Refusal.StreakNotRevealed.Raise();
        }

        context.Services.Storage.Admit(context, StorageBudget.RowBytes + stateBytes);
        var result = await context.Store.SaveLevelAsync(
                new Storage.PlayerIdentity(context.Session.PlayerId, context.Session.PlayerName), level.Id, level.Points, stateJson, context.NowMs,
                budgets.MaxLevelsPerPlayer)
            .ConfigureAwait(false);
        var record = WireMapping.ToRecord(result.Stored);
        if (result.Accepted)
        {
            record.Id = 0;
        }

        var precision = new LevelPrecisionRecord
        {
            LevelId = level.Id,
            Media = result.Standing.Media(result.Stored.Points),
            Efectividad = result.Standing.Efectividad(result.Stored.Points),
            LevelData = record,
        };
        return WireJson.Write(precision, WireJson.Types.LevelPrecisionRecord);
    }

    /// <summary>"v" = level id, optionally followed by "," and free-form text; "{}" when there is no score.</summary>
    internal static async ValueTask<string> LevelLoadAsync(CommandContext context)
    {
        var variables = context.Form.RequireVariables();
        var comma = variables.IndexOf(',', StringComparison.Ordinal);
        var levelId = Variables.Int(comma < 0 ? variables : variables.AsSpan(0, comma));
        var stored = await context.Store.LoadLevelAsync(context.Session.PlayerId, levelId).ConfigureAwait(false);
        return stored is null ? "{}" : WireJson.Write(WireMapping.ToRecord(stored), WireJson.Types.LevelDataRecord);
    }

    /// <summary>All of the player's stored scores, by level id; the variables are free-form.</summary>
    internal static async ValueTask<string> LevelsLoadAsync(CommandContext context)
    {
        var budget = context.Services.NewReplyBudget();
        var levels = await context.Store.LoadLevelsAsync(context.Session.PlayerId, budget).ConfigureAwait(false);
        return budget.Checked(WireJson.Write(WireMapping.ToRecord(levels), WireJson.Types.LevelsRecord));
    }

    /// <summary>"v" = "level,range" or "level,range;free-form"; range empty means 10.</summary>
    internal static async ValueTask<string> RivalsLoadAsync(CommandContext context)
    {
        var variables = context.Form.RequireVariables();
        var comma = variables.IndexOf(',', StringComparison.Ordinal);
        if (comma < 0)
        {
            throw ApiException.BadVariables();
        }

        var levelId = Variables.Int(variables.AsSpan(0, comma));
        var rest = variables.AsSpan(comma + 1);
        var semicolon = rest.IndexOf(';');
        var rangeText = (semicolon < 0 ? rest : rest[..semicolon]).Trim(' ');
        var range = rangeText.IsEmpty ? DefaultRivalsRange : Variables.Int(rangeText);
        if (range < 0)
        {
            throw ApiException.BadVariables();
        }

        range = Math.Min(range, context.Services.Protocol.MaxRivalsRange);
        var budget = context.Services.NewReplyBudget();
        var rivals = await context.Store.LoadRivalsAsync(context.Session.PlayerId, levelId, range, budget).ConfigureAwait(false);
        return budget.Checked(WireJson.Write(WireMapping.ToRecord(rivals), WireJson.Types.LevelsRecord));
    }
}
