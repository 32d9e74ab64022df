/*
 * Tests the protected section of the preferences store when its key lives in a file beside the
 * data. Values are written through one store, the files are inspected or altered on disk, and a
 * new store over the same folder shows how loading reacts. Content that can't be decrypted must be
 * reported once, kept under another name and replaced by a working section, with the secret absent
 * from the log.
 */
using System.Runtime.Versioning;
using System.Text;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Preferences;

namespace CoinToss.Engine.Tests.Preferences;

public sealed class ProtectedPreferencesTests : IDisposable
{
    private const string Secret = "pt-7f3a9c1e-secret-token";

    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("cointoss-secrets-");
    private readonly MemoryLog _log = new();

    public void Dispose() => _folder.Delete(recursive: true);

    private PreferencesStore Open() => new(_folder.FullName, _log);

    private string ProtectedFile => Path.Combine(_folder.FullName, PreferencesStore.ProtectedFileName);

    private string KeyFile => Path.Combine(_folder.FullName, PreferencesStore.KeyFileName);

    [Fact]
    public void Secrets_survive_a_restart_and_never_reach_the_disk_in_the_clear()
    {
        var store = Open();
        store.Protected.SetString("pTH2", Secret);
        store.Protected.SetInt("keys", 7);
        store.SetString("coinSelected", "euro");

        var restarted = Open();

        Assert.Equal(Secret, restarted.Protected.GetString("pTH2"));
        Assert.Equal(7, restarted.Protected.GetInt("keys"));
        // The sections are apart: the plain store does not see the secret's key.
        Assert.False(restarted.HasKey("pTH2"));
        Assert.False(restarted.Protected.HasKey("coinSelected"));
        foreach (var file in Directory.GetFiles(_folder.FullName))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.DoesNotContain(Secret, Encoding.UTF8.GetString(bytes));
            // Base64 text would hide the secret from the plain search above, so its encoded form
            // is searched too. The first 16 characters encode the first 12 bytes, enough to
            // recognise it.
            Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes(Secret))[..16], Encoding.UTF8.GetString(bytes));
        }

        Assert.Empty(_log.Entries);
    }

    public static TheoryData<string> Tampering() => ["flip a ciphertext byte", "swap the key", "lose the key"];

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_file_that_does_not_decrypt_is_reported_and_moved_aside(string tampering)
    {
        Open().Protected.SetString("pTH2", Secret);
        // Kept to compare with the file that is moved aside, which must hold exactly the bytes
        // found at load. The first case changes the file, so it reads them again after its edit.
        var sealedBytes = File.ReadAllBytes(ProtectedFile);
        switch (tampering)
        {
            case "flip a ciphertext byte":
                var text = File.ReadAllText(ProtectedFile);
                // The searched text is 15 characters long, so adding 16 lands on the second
                // character of the ciphertext value.
                var at = text.IndexOf("\"ciphertext\": \"", StringComparison.Ordinal) + 16;
                // Replaces one letter with a different one, choosing B when the letter is already
                // A. Length and JSON syntax stay intact, so only decryption can notice the change.
                File.WriteAllText(ProtectedFile, text[..at] + (text[at] == 'A' ? 'B' : 'A') + text[(at + 1)..]);
                sealedBytes = File.ReadAllBytes(ProtectedFile);
                break;
            case "swap the key":
                File.WriteAllBytes(KeyFile, new byte[32]);
                break;
            case "lose the key":
                // Only the key is removed; the sealed file stays as it was, yet it has to be
                // treated like one that fails to decrypt.
                File.Delete(KeyFile);
                break;
        }

        var store = Open();

        Assert.Equal("", store.Protected.GetString("pTH2"));
        var error = Assert.Single(_log.Messages(LogLevel.Error));
        Assert.Contains(ProtectedFile, error);
        Assert.DoesNotContain(Secret, error);
        var movedAside = Assert.Single(Directory.GetFiles(_folder.FullName, PreferencesStore.ProtectedFileName + ".corrupt-*"));
        Assert.Equal(sealedBytes, File.ReadAllBytes(movedAside));
        // The section must be usable again after the failure, and what it now writes must open
        // after another restart.
        store.Protected.SetString("pTH2", "fresh");
        Assert.Equal("fresh", Open().Protected.GetString("pTH2"));
    }

    [Fact]
    public void A_damaged_key_file_is_moved_aside_and_replaced()
    {
        Open();
        // Three bytes can't be a key, since a valid file holds 32, as the length check below
        // shows.
        File.WriteAllBytes(KeyFile, [1, 2, 3]);

        var store = Open();
        store.Protected.SetString("tJm8", "session");

        Assert.True(_log.Contains(LogLevel.Error, "key file"));
        Assert.Single(Directory.GetFiles(_folder.FullName, PreferencesStore.KeyFileName + ".corrupt-*"));
        Assert.Equal(32, File.ReadAllBytes(KeyFile).Length);
        Assert.Equal("session", Open().Protected.GetString("tJm8"));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_key_file_open_to_others_is_restricted_to_its_owner()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes only");
        Open().Protected.SetString("pTH2", Secret);
        // Adds read access for group and others, mode 644, on a key that is otherwise intact.
        File.SetUnixFileMode(KeyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var store = Open();

        // The key is kept and only its permissions are tightened; a replaced key would leave the
        // earlier secret unreadable.
        Assert.Equal(Secret, store.Protected.GetString("pTH2"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        Assert.True(_log.Contains(LogLevel.Warning, "key file"));
    }
}
