namespace CoinToss.Engine.Preferences;

/// <summary>
/// The platform's store for an app's secrets (the Secret Service, the Keychain, DPAPI): where the key of a
/// preferences folder's protected section is kept, so that a copy or backup of the folder does not carry it.
/// </summary>
/// <remarks>Each call may block for a moment (a D-Bus round trip); the store is used at start-up only.</remarks>
public interface ISecretStore
{
    /// <summary>What the store is, for the log and the README ("Secret Service", "DPAPI", "Keychain").</summary>
    string Name { get; }

    /// <summary>The secret kept for the preferences folder <paramref name="folder"/> (a full path), or null when none is.</summary>
    /// <exception cref="SecretStoreUnavailableException">The store cannot be reached or is locked.</exception>
    byte[]? Read(string folder);

    /// <summary>Keeps <paramref name="secret"/> for <paramref name="folder"/>, replacing what was kept.</summary>
    /// <exception cref="SecretStoreUnavailableException">The store cannot be reached or is locked.</exception>
    void Write(string folder, byte[] secret);

    /// <summary>Forgets the secret of <paramref name="folder"/>; nothing happens when there is none.</summary>
    /// <exception cref="SecretStoreUnavailableException">The store cannot be reached or is locked.</exception>
    void Delete(string folder);
}

/// <summary>The secret store is missing, unreachable or locked; the message says which, never a secret.</summary>
public sealed class SecretStoreUnavailableException : Exception
{
    public SecretStoreUnavailableException(string message)
        : base(message)
    {
    }

    public SecretStoreUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public SecretStoreUnavailableException()
    {
    }
}
