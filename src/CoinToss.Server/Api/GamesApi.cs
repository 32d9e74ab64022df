/*
 * Maps the turn-based game commands to handlers that share one path: split the variables into a
 * fixed number of fields, parse each, call the store, and write its answer as reply text. The
 * acting player's id comes from the session and not from the variables, so a request cannot name
 * another player as the one acting. The handlers keep no state between calls; games live in the
 * store and are looked up by game server name, with the game id where one game is meant. Creating
 * a game and playing a move must also pass storage admission before the store is called.
 */
using CoinToss.Server.Protocol;
using CoinToss.Server.Wire;
using CoinToss.Contract;

namespace CoinToss.Server.Api;

/// <summary>Turn-based games; the variables start with the game server name.</summary>
internal static class GamesApi
{
    public static IEndpointRouteBuilder MapGamesApi(this IEndpointRouteBuilder app)
    {
        app.MapCommand(Commands.GameNew, GameNewAsync);
        app.MapCommand(Commands.GamePlay, GamePlayAsync);
        app.MapCommand(Commands.GamesLoad, GamesLoadAsync);
        app.MapCommand(Commands.GameLoad, GameLoadAsync);
        app.MapCommand(Commands.GameEnd, GameEndAsync);
        return app;
    }

    /// <summary>"v" = "gsn,name,maxPlayers": joins the oldest game of that name waiting for a player, else opens one.</summary>
    internal static async ValueTask<string> GameNewAsync(CommandContext context)
    {
        var fields = Variables.Fields(context.Form.RequireVariables(), 3, middle: 1);
        var gsn = Variables.Name(fields[0], required: true);
        var name = Variables.Name(fields[1], required: false);
        // The board game the server judges is for two.
        if (Variables.Int(fields[2]) != 2)
        {
            throw Refusal.UnsupportedMaxPlayers.Raise();
        }

        var player = context.Session.PlayerId;
        // A full row is admitted even if the player ends up joining a waiting game, because only
        // the store call below settles whether a game is joined or opened.
        context.Services.Storage.Admit(context, StorageBudget.RowBytes);
        var game = await context.Store.NewGameAsync(player, gsn, name, 2, context.Services.Games.MaxOpenGamesPerPlayer, context.NowMs)
            .ConfigureAwait(false);
        return WireMapping.GameJson(game, player);
    }

    /// <summary>"v" = "gsn,gameId,status" with status = the loaded status + 1; "d" = the encrypted game state.</summary>
    internal static async ValueTask<string> GamePlayAsync(CommandContext context)
    {
        var fields = Variables.Fields(context.Form.RequireVariables(), 3, middle: 0);
        var gsn = Variables.Name(fields[0], required: true);
        var gameId = Variables.Id(fields[1]);
        // The number is passed on as sent, for the store to judge: a client that loaded status 4
        // sends 5.
        var status = Variables.Int(fields[2]);
        var stateJson = await context.DecryptPayloadAsync().ConfigureAwait(false);
        var state = WireJson.Read(stateJson, WireJson.Types.GameStateRecord);
        // Admission counts UTF-8 bytes, not characters, so an "é" in the state counts as 2. It
        // follows the parse, so text that does not read as a game state fails before it is
        // admitted.
        context.Services.Storage.Admit(context, System.Text.Encoding.UTF8.GetByteCount(stateJson));
        var player = context.Session.PlayerId;
        var game = await context.Store.PlayAsync(player, gsn, gameId, status, state, context.NowMs).ConfigureAwait(false);
        return WireMapping.GameJson(game, player);
    }

    /// <summary>"v" = "gsn,loadState"; with loadState "0" the games come without their state.</summary>
    internal static async ValueTask<string> GamesLoadAsync(CommandContext context)
    {
        var fields = Variables.Fields(context.Form.RequireVariables(), 2, middle: 0);
        var gsn = Variables.Name(fields[0], required: true);
        var withState = fields[1] switch
        {
            "1" => true,
            "0" => false,
            _ => throw ApiException.BadVariables(),
        };
        var player = context.Session.PlayerId;
        // One budget serves twice: the store gets it while loading the games, and it then checks
        // the finished JSON before that is returned.
        var budget = context.Services.NewReplyBudget();
        var games = await context.Store.LoadGamesAsync(player, gsn, context.Services.Games.EndedGamesListed, budget, withState).ConfigureAwait(false);
        var record = new GamesRecord { GameData = games.Select(g => WireMapping.ToRecord(g, player, withState)).ToList() };
        return budget.Checked(WireJson.Write(record, WireJson.Types.GamesRecord));
    }

    /// <summary>"v" = "gsn,gameId".</summary>
    internal static async ValueTask<string> GameLoadAsync(CommandContext context)
    {
        var fields = Variables.Fields(context.Form.RequireVariables(), 2, middle: 0);
        var gsn = Variables.Name(fields[0], required: true);
        var gameId = Variables.Id(fields[1]);
        var player = context.Session.PlayerId;
        // The lookup takes the player, the server name and the id together; a null result becomes
        // a refusal here, so the mapping below always has a game.
        var game = await context.Store.LoadGameAsync(player, gsn, gameId).ConfigureAwait(false)
            ?? throw Refusal.GameNotFound.Raise();
        return WireMapping.GameJson(game, player);
    }

    /// <summary>"v" = "gsn,gameId": acknowledges a finished game; the reply is its id, or "0" when not accepted.</summary>
    internal static async ValueTask<string> GameEndAsync(CommandContext context)
    {
        var fields = Variables.Fields(context.Form.RequireVariables(), 2, middle: 0);
        var gsn = Variables.Name(fields[0], required: true);
        var gameId = Variables.Id(fields[1]);
        var accepted = await context.Store.EndGameAsync(context.Session.PlayerId, gsn, gameId, context.NowMs).ConfigureAwait(false);
        // Non-acceptance is an ordinary reply and not an error: ending game 42 answers "42" when
        // accepted and "0" otherwise.
        return accepted ? gameId.ToString(System.Globalization.CultureInfo.InvariantCulture) : "0";
    }
}
