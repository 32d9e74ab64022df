/*
 * Registers the commands that save and load a player's state record, and handles them. A save
 * reads its mode from the variables, decrypts and parses the payload, then writes to the store; a
 * load returns the stored record as JSON. Both take the player id from the session, not from the
 * submitted variables or payload.
 */
using CoinToss.Server.Protocol;
using CoinToss.Server.Wire;
using CoinToss.Contract;

namespace CoinToss.Server.Api;

/// <summary>Save and Load of the player record.</summary>
internal static class PlayerApi
{
    public static IEndpointRouteBuilder MapPlayerApi(this IEndpointRouteBuilder app)
    {
        app.MapCommand(Commands.Save, SaveAsync);
        app.MapCommand(Commands.Load, LoadAsync);
        return app;
    }

    /// <summary>"v" = "1" replaces the stored record whole; "0" updates it (see PlayerStateMerge).</summary>
    internal static async ValueTask<string> SaveAsync(CommandContext context)
    {
        var reset = context.Form.RequireVariables() switch
        {
            "1" => true,
            "0" => false,
            _ => throw ApiException.BadVariables(),
        };
        var json = await context.DecryptPayloadAsync().ConfigureAwait(false);
        var state = WireJson.Read(json, WireJson.Types.PlayerStateRecord);
        // Counts the UTF-8 bytes of the decrypted JSON, not its characters, so "é" counts as 2. It
        // runs before the write, so an exception here leaves the stored record as it was.
        context.Services.Storage.Admit(context, System.Text.Encoding.UTF8.GetByteCount(json));
        await context.Store.SavePlayerStateAsync(context.Session.PlayerId, state, reset, context.Services.RecordCap).ConfigureAwait(false);
        return "ok";
    }

    /// <summary>The stored record; the variables are free-form and not read.</summary>
    internal static async ValueTask<string> LoadAsync(CommandContext context)
    {
        var state = await context.Store.LoadPlayerStateAsync(context.Session.PlayerId).ConfigureAwait(false)
            ?? throw Refusal.NoPlayerState.Raise();
        return WireJson.Write(state, WireJson.Types.PlayerStateRecord);
    }
}
