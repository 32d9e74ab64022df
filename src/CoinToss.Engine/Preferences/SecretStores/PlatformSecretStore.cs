namespace CoinToss.Engine.Preferences.SecretStores;

/// <summary>Picks the secret store of the platform the game runs on.</summary>
public static class PlatformSecretStore
{
    /// <summary>
    /// The Secret Service on Linux and the BSDs (over the session D-Bus), DPAPI on Windows, the Keychain on macOS.
    /// Whether it answers shows at first use; where it does not, the preferences fall back to a key file.
    /// </summary>
    public static ISecretStore ForThisMachine()
    {
        if (OperatingSystem.IsWindows())
        {
            return new DpapiSecretStore();
        }

        if (OperatingSystem.IsMacOS())
        {
            return new KeychainSecretStore();
        }

        return new SecretServiceStore(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"));
    }
}
