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
    StorageBudget storage,
    TimeProvider time,
    IOptions<ProtocolOptions> protocol,
    IOptions<GamesOptions> games,
    IOptions<SessionLifetimeOptions> sessions,
    IOptions<BudgetOptions> budgets)
{
    public IGameStore Store { get; } = store;

    public PayloadCipher Cipher { get; } = cipher;

    public AdminGate Admin { get; } = admin;

    public GuestLimiter Guests { get; } = guests;

    /// <summary>The free-disk floor and the hourly bytes stored per address, passed before a write that grows the database.</summary>
    public StorageBudget Storage { get; } = storage;

    public BudgetOptions Budgets { get; } = budgets.Value;

    /// <summary>A fresh budget for one list reply.</summary>
    public ReplyBudget NewReplyBudget() => new(budgets.Value.MaxReplyBytes);

    public TimeProvider Time { get; } = time;

    public ProtocolOptions Protocol { get; } = protocol.Value;

    public PlayerRecordCap RecordCap { get; } = new(protocol.Value.MaxRecordCoins, protocol.Value.MaxRecordBytes);

    public GamesOptions Games { get; } = games.Value;

    public SessionLifetimeOptions Sessions { get; } = sessions.Value;
}
