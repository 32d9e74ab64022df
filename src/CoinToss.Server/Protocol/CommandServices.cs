using CoinToss.Server.Crypto;
using CoinToss.Server.Options;
using CoinToss.Server.Rules;
using CoinToss.Server.Storage;
using Microsoft.Extensions.Options;

namespace CoinToss.Server.Protocol;

/// <summary>The services every command handler may use, gathered once.</summary>
internal sealed class CommandServices(
    IGameStore store,
    PayloadCipher cipher,
    AdminGate admin,
    GuestLimiter guests,
    TimeProvider time,
    IOptions<ProtocolOptions> protocol,
    IOptions<GamesOptions> games,
    IOptions<SessionLifetimeOptions> sessions)
{
    public IGameStore Store { get; } = store;

    public PayloadCipher Cipher { get; } = cipher;

    public AdminGate Admin { get; } = admin;

    public GuestLimiter Guests { get; } = guests;

    public TimeProvider Time { get; } = time;

    public ProtocolOptions Protocol { get; } = protocol.Value;

    public PlayerRecordCap RecordCap { get; } = new(protocol.Value.MaxRecordCoins, protocol.Value.MaxRecordBytes);

    public GamesOptions Games { get; } = games.Value;

    public SessionLifetimeOptions Sessions { get; } = sessions.Value;
}
