using CoinToss.Server.Storage;

namespace CoinToss.Server.Protocol;

/// <summary>What a command handler gets: the form, the caller's session (null for Connect) and the services.</summary>
internal sealed class CommandContext
{
    private readonly System.Net.IPAddress? _clientAddress;

    public CommandContext(
        CommandForm form, SessionInfo? session, CommandServices services, System.Net.IPAddress? clientAddress, CancellationToken aborted = default)
    {
        Aborted = aborted;
        Form = form;
        _clientAddress = clientAddress;
        SessionOrNull = session;
        Services = services;
    }

    public CommandForm Form { get; }

    /// <summary>Cancelled when the client goes: a command that waits on purpose stops waiting.</summary>
    public CancellationToken Aborted { get; }

    public SessionInfo? SessionOrNull { get; }

    public SessionInfo Session => SessionOrNull ?? throw ApiException.LostConnection();

    public CommandServices Services { get; }

    /// <summary>The client's IP address (the forwarded one when a trusted proxy passed the request on).</summary>
    public string ClientAddress => _clientAddress?.ToString() ?? "";

    public System.Net.IPAddress? ClientIp => _clientAddress;

    public IGameStore Store => Services.Store;

    public long NowMs => Services.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The player id for the request's log line, set by a command that learns it without a session (Connect).</summary>
    public string? LoggedPlayerId { get; set; }

    /// <summary>The "d" payload decrypted with the session's server key.</summary>
    public ValueTask<string> DecryptPayloadAsync() => Services.Cipher.DecryptAsync(Form.RequirePayload(), Session.ServerKey);
}
