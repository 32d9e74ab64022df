/*
 * Registers the Connect command and answers it by opening a new session, either for a guest
 * created on the spot or for the player whose token was offered. The session's secrets are made
 * first, then the store ties them to a player, and the reply hands the client the plain tokens.
 * The store itself receives those tokens only as hashes.
 */
using CoinToss.Server.Crypto;
using CoinToss.Server.Protocol;
using CoinToss.Server.Storage;
using CoinToss.Contract;

namespace CoinToss.Server.Api;

/// <summary>Connect: "i" = "0" makes a guest; a known player token opens a fresh session.</summary>
internal static class ConnectionApi
{
    public static IEndpointRouteBuilder MapConnectionApi(this IEndpointRouteBuilder app)
    {
        app.MapCommand(Commands.Connect, ConnectAsync);
        return app;
    }

    /// <summary>Reply "ok|playerToken|sessionToken|serverKey^clientKey^name".</summary>
    internal static async ValueTask<string> ConnectAsync(CommandContext context)
    {
        var offered = context.Form.PlayerToken;
        if (string.IsNullOrEmpty(offered))
        {
            throw Refusal.MissingField.Raise("i");
        }

        var (sessionToken, serverKey, clientKey) = Tokens.NewSession();
        var session = new NewSession(Tokens.Hash(sessionToken), serverKey, clientKey, context.NowMs);
        string playerToken;
        PlayerIdentity player;
        if (offered == "0")
        {
            // Both admissions run before the insert and return nothing used here, so throwing is
            // how they stop a guest from being created.
            context.Services.Guests.Admit(context.ClientIp);
            // A player row and a session row.
            context.Services.Storage.Admit(context, 2 * StorageBudget.RowBytes);
            playerToken = Tokens.New();
            player = await context.Store.CreateGuestAsync(Tokens.Hash(playerToken), session).ConfigureAwait(false);
        }
        else
        {
            // An offered token of 129 characters gets the same refusal as an unknown one, without
            // being hashed or looked up.
            if (offered.Length > 128)
            {
                throw Refusal.UnknownPlayer.Raise();
            }

            // A known player keeps the same token; only the session is new.
            playerToken = offered;
            player = await context.Store.ConnectAsync(Tokens.Hash(offered), session).ConfigureAwait(false)
                ?? throw Refusal.UnknownPlayer.Raise();
        }

        context.LoggedPlayerId = player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"ok|{playerToken}|{sessionToken}|{session.ServerKey}^{session.ClientKey}^{player.Name}");
    }
}
