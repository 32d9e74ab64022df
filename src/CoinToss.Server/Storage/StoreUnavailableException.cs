namespace CoinToss.Server.Storage;

/// <summary>
/// The database could not be reached, or its connection broke during a unit. The unit's transaction
/// did not commit, or (a break during COMMIT itself) committed whole: never half. The command may be
/// sent again; the store recognises a repeated score or move.
/// </summary>
internal sealed class StoreUnavailableException(Exception inner)
    : Exception("the database connection failed: " + inner.GetType().Name + " " + inner.Message, inner);
