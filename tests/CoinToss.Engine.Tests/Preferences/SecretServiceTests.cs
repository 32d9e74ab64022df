/*
 * Exercises the real keyring service, both directly and as the place where the preferences store
 * keeps its key. Entries are addressed by folder path, so the temporary folder of each test also
 * gives it an entry of its own. Tests that need the service probe it first and then skip or fail;
 * the remaining one passes no bus address and can run anywhere. Cleanup removes the keyring entry
 * as well as the folder.
 */
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Preferences;
using CoinToss.Engine.Preferences.SecretStores;

namespace CoinToss.Engine.Tests.Preferences;

/// <summary>
/// The Secret Service over the session D-Bus, as GNOME Keyring serves it. Skipped with a message where no service
/// answers; CI starts one (an unlocked login keyring inside dbus-run-session) and sets
/// COINTOSS_TEST_SECRET_SERVICE=required, so there a missing service fails instead of skipping.
/// </summary>
public sealed class SecretServiceTests : IDisposable
{
    private const string Secret = "pt-0c4b8e21-secret-token";

    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("cointoss-secret-service-");
    private readonly MemoryLog _log = new();
    private readonly SecretServiceStore _service = new(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"));

    /// <summary>
    /// Runs after skipped tests too, so an unreachable service must not stop the folder from being
    /// deleted. After the first test the entry is already gone, which means deleting an absent
    /// entry has to succeed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            _service.Delete(_folder.FullName);
        }
        catch (SecretStoreUnavailableException)
        {
            // Nothing was stored where there is no service.
        }

        _folder.Delete(recursive: true);
    }

    private void SkipUnlessServiceAnswers()
    {
        string? reason = null;
        try
        {
            // The value read is ignored; the call serves as a probe, and only the unavailable
            // exception counts as no answer. Other exceptions fail the test.
            _service.Read(_folder.FullName);
        }
        catch (SecretStoreUnavailableException unavailable)
        {
            reason = unavailable.Message;
        }

        // This check has to come before the skip, otherwise a required service that is down would
        // pass unnoticed as a skipped test.
        if (reason is not null && Environment.GetEnvironmentVariable("COINTOSS_TEST_SECRET_SERVICE") == "required")
        {
            Assert.Fail("COINTOSS_TEST_SECRET_SERVICE=required but the Secret Service does not answer: " + reason);
        }

        Skip.If(reason is not null, "no Secret Service to test against (" + reason + "); .ci/run starts one");
    }

    [SkippableFact]
    public void A_secret_is_stored_read_back_replaced_and_deleted()
    {
        SkipUnlessServiceAnswers();
        // Two keys that differ in every byte, 0 to 31 and 255 down to 224, so a stale read can't
        // match. They include zero and values above 127, which would suffer if handled as text.
        var first = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        var second = Enumerable.Range(0, 32).Select(i => (byte)(255 - i)).ToArray();

        _service.Write(_folder.FullName, first);
        Assert.Equal(first, _service.Read(_folder.FullName));
        _service.Write(_folder.FullName, second);
        Assert.Equal(second, _service.Read(_folder.FullName));
        // An entry belongs to one exact folder path; a path that merely starts the same finds
        // nothing.
        Assert.Null(_service.Read(_folder.FullName + "-another-folder"));
        _service.Delete(_folder.FullName);
        Assert.Null(_service.Read(_folder.FullName));
    }

    [SkippableFact]
    public void An_older_install_moves_its_key_into_the_keyring_and_keeps_its_credentials()
    {
        SkipUnlessServiceAnswers();
        var keyFile = Path.Combine(_folder.FullName, PreferencesStore.KeyFileName);
        // No secret store is given here, so the key goes into the key file as in an older install.
        new PreferencesStore(_folder.FullName, _log).Protected.SetString("pTH2", Secret);
        var fileKey = File.ReadAllBytes(keyFile);

        // This opening performs the move and the next finds the key already in the service, so the
        // order of the two matters.
        var migrated = new PreferencesStore(_folder.FullName, _log, secrets: _service);
        var restarted = new PreferencesStore(_folder.FullName, _log, secrets: _service);

        Assert.Equal(("Secret Service", Secret), (migrated.KeyLocation, migrated.Protected.GetString("pTH2")));
        Assert.Equal(Secret, restarted.Protected.GetString("pTH2"));
        Assert.False(File.Exists(keyFile));
        // The same key bytes must arrive in the service: a newly made key could not open
        // credentials sealed under the old one.
        Assert.Equal(fileKey, _service.Read(_folder.FullName));
        Assert.Empty(_log.Messages(LogLevel.Warning));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_session_bus_the_store_falls_back_to_the_key_file_with_one_warning()
    {
        // A null address stands for a session without a bus, so this test needs neither a service
        // nor a skip.
        var store = new PreferencesStore(_folder.FullName, _log, secrets: new SecretServiceStore(null));
        store.Protected.SetString("pTH2", Secret);

        Assert.Equal(Path.Combine(_folder.FullName, PreferencesStore.KeyFileName), store.KeyLocation);
        var warning = Assert.Single(_log.Messages(LogLevel.Warning));
        Assert.Contains("DBUS_SESSION_BUS_ADDRESS", warning, StringComparison.Ordinal);
        // Opening without a secret store proves that the key file alone is enough to read the
        // secret.
        Assert.Equal(Secret, new PreferencesStore(_folder.FullName, new MemoryLog()).Protected.GetString("pTH2"));
    }
}
