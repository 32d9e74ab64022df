/*
 * Tests where the protected section's key lives when a secret store is supplied, using an
 * in-memory store that can be made to fail on demand. Every test opens preferences repeatedly over
 * one folder, changing the secret store or its availability in between, then checks the reported
 * key location, the files left behind and the log. The rule underneath is that credentials sealed
 * under one key must survive any change in where that key can be found.
 */
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Preferences;

namespace CoinToss.Engine.Tests.Preferences;

/// <summary>
/// The protected section's key in a secret store: kept there instead of beside the secrets, moved there once from
/// an older install's key file, and, where the store does not answer, back in the key file with one warning.
/// </summary>
public sealed class SecretStoreKeyTests : IDisposable
{
    private const string Secret = "pt-5d1e9a77-secret-token";

    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("cointoss-vault-");
    private readonly MemoryLog _log = new();
    private readonly MemorySecretStore _store = new();

    public void Dispose() => _folder.Delete(recursive: true);

    private string KeyFile => Path.Combine(_folder.FullName, PreferencesStore.KeyFileName);

    private string ProtectedFile => Path.Combine(_folder.FullName, PreferencesStore.ProtectedFileName);

    /// <summary>
    /// Passing null leaves the preferences with the key file only, which is how the tests imitate
    /// an older install.
    /// </summary>
    private PreferencesStore Open(ISecretStore? secrets) => new(_folder.FullName, _log, secrets: secrets);

    [Fact]
    public void A_new_install_keeps_its_key_in_the_store_and_nothing_in_the_folder_opens_the_secrets()
    {
        var store = Open(_store);
        store.Protected.SetString("pTH2", Secret);

        Assert.Equal(_store.Name, store.KeyLocation);
        Assert.False(File.Exists(KeyFile));
        var key = Assert.Single(_store.Secrets).Value;
        Assert.Equal(32, key.Length);
        Assert.Equal(Secret, Open(_store).Protected.GetString("pTH2"));
        // The key is searched for in its base64 form across all files of the folder, joined into
        // one text.
        Assert.DoesNotContain(Convert.ToBase64String(key), string.Concat(Directory.GetFiles(_folder.FullName).Select(File.ReadAllText)));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void An_older_install_keeps_its_credentials_and_its_key_file_moves_into_the_store_once()
    {
        Open(null).Protected.SetString("pTH2", Secret);
        var fileKey = File.ReadAllBytes(KeyFile);

        var migrated = Open(_store);

        Assert.Equal(Secret, migrated.Protected.GetString("pTH2"));
        // The entry is stored under the folder's full path and holds the bytes of the old file, so
        // existing credentials still open.
        Assert.Equal(fileKey, _store.Secrets[_folder.FullName]);
        Assert.False(File.Exists(KeyFile));
        Assert.Single(_log.Messages(LogLevel.Information), m => m.Contains("moved from " + KeyFile, StringComparison.Ordinal));
        Assert.Equal(Secret, Open(_store).Protected.GetString("pTH2"));
        // The second opening adds nothing to the log, and the write count of 1 below shows that it
        // did not store the key again.
        Assert.Single(_log.Entries);
        Assert.Equal(1, _store.Writes);
    }

    [Fact]
    public void A_store_that_does_not_answer_falls_back_to_the_key_file_with_one_warning()
    {
        // Fails from the very first call, so no key ever reaches this store and the key file is a
        // complete substitute.
        var absent = new MemorySecretStore { Unavailable = "no session bus" };

        var store = Open(absent);
        store.Protected.SetString("pTH2", Secret);
        var restarted = Open(absent);

        Assert.Equal(KeyFile, store.KeyLocation);
        Assert.Equal(Secret, restarted.Protected.GetString("pTH2"));
        Assert.True(File.Exists(KeyFile));
        // One warning per start: two starts, two warnings, each naming the reason and where the key stays.
        var warnings = _log.Messages(LogLevel.Warning);
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("no session bus", w, StringComparison.Ordinal));
        Assert.All(warnings, w => Assert.Contains(KeyFile, w, StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Secrets_sealed_under_the_stores_key_wait_in_their_file_while_the_store_is_away()
    {
        Open(_store).Protected.SetString("pTH2", Secret);
        var sealedBytes = File.ReadAllBytes(ProtectedFile);
        // Unlike the fallback test, the key already lives in the store and there is no key file,
        // so the existing secrets can't be opened for now.
        _store.Unavailable = "locked";

        var away = Open(_store);
        // This value is accepted but must stay in memory: writing it would need a new key and
        // would destroy the sealed secrets in the file.
        away.Protected.SetString("pTH2", "written while away");

        Assert.Equal("memory only", away.KeyLocation);
        // Byte equality shows that neither opening nor setting a value touched the sealed file,
        // and the next check that no substitute key was created.
        Assert.Equal(sealedBytes, File.ReadAllBytes(ProtectedFile));
        Assert.False(File.Exists(KeyFile));
        Assert.Single(_log.Messages(LogLevel.Error), m => m.Contains("left untouched", StringComparison.Ordinal));
        _store.Unavailable = null;
        // With the store back, the first secret returns, not the value set while it was away.
        Assert.Equal(Secret, Open(_store).Protected.GetString("pTH2"));
    }

    /// <summary>A secret store in memory; <see cref="Unavailable"/> makes every call fail as an unreachable store does.</summary>
    private sealed class MemorySecretStore : ISecretStore
    {
        public Dictionary<string, byte[]> Secrets { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Can be changed in the middle of a test to take the store away and bring it back; the
        /// stored secrets stay. The text becomes the exception message, which the tests look for in
        /// the warnings.
        /// </summary>
        public string? Unavailable { get; set; }

        public int Reads { get; private set; }

        public int Writes { get; private set; }

        public string Name => "test store";

        public byte[]? Read(string folder)
        {
            Check();
            Reads++;
            // Hands out a copy, so a caller that clears or changes its array can't alter the
            // stored secret.
            return Secrets.TryGetValue(folder, out var secret) ? secret.ToArray() : null;
        }

        public void Write(string folder, byte[] secret)
        {
            // Checked before counting, so failed calls do not add to Writes.
            Check();
            Writes++;
            // Copies the array for the same reason as Read: the caller may reuse or wipe its own.
            Secrets[folder] = secret.ToArray();
        }

        public void Delete(string folder)
        {
            Check();
            Secrets.Remove(folder);
        }

        private void Check()
        {
            if (Unavailable is not null)
            {
                throw new SecretStoreUnavailableException(Unavailable);
            }
        }
    }
}
