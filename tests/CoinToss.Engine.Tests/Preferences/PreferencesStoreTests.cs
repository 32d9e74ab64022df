/*
 * Tests the preferences store against real files in a temporary folder. A restart is imitated by
 * constructing another store over the same folder, so whatever the second one returns must have
 * come from disk. The cases cover typed values, deletion, held writes, an interrupted write,
 * damaged files and file permissions. The stores in a test share one in-memory log, which is why
 * many tests end by checking that it is empty or holds exactly one error.
 */
using System.Runtime.Versioning;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Preferences;

namespace CoinToss.Engine.Tests.Preferences;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("cointoss-prefs-");
    private readonly MemoryLog _log = new();

    public void Dispose() => _folder.Delete(recursive: true);

    /// <summary>
    /// Each call reads the folder afresh, so comparing its result with an older instance shows what
    /// was written and what is only in memory.
    /// </summary>
    private PreferencesStore Open() => new(_folder.FullName, _log);

    private string PlainFile => Path.Combine(_folder.FullName, PreferencesStore.FileName);

    [Fact]
    public void Values_survive_a_restart_and_keep_their_types_apart()
    {
        var store = Open();
        store.SetInt("sa", 3);
        store.SetFloat("uat", 12.25f);
        store.SetString("coinSelected", "euro ñ á ç · \"quoted\"");
        // The same key is set first as an int and then as a string; the later call must replace
        // both value and type, so GetInt falls back to 0 further down.
        store.SetInt("changes", 1);
        store.SetString("changes", "now a string");

        var restarted = Open();

        Assert.Equal(3, restarted.GetInt("sa"));
        Assert.Equal(12.25f, restarted.GetFloat("uat"));
        Assert.Equal("euro ñ á ç · \"quoted\"", restarted.GetString("coinSelected"));
        Assert.Equal("now a string", restarted.GetString("changes"));
        // A key holds one typed value; reading it as another type gives the default.
        Assert.Equal(0, restarted.GetInt("changes"));
        Assert.Equal(0f, restarted.GetFloat("sa"));
        Assert.Equal("", restarted.GetString("sa"));
        // The caller's default is returned for an absent key, in place of the 0 used when none is
        // given.
        Assert.Equal(7, restarted.GetInt("missing", 7));
        Assert.False(restarted.HasKey("missing"));
        Assert.True(restarted.HasKey("uat"));
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// The cases include the smallest subnormal float, both extremes, negative zero, NaN and the
    /// infinities, where rounding or loose text formatting would lose bits.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1e-45f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(-0f)]
    [InlineData(1f / 3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_read_back_bit_for_bit_after_a_restart(float value)
    {
        Open().SetFloat("f", value);

        // The default of 42 matches none of the cases, so a value that failed to persist can't
        // pass as one that was read.
        var read = Open().GetFloat("f", 42f);

        // Bits are compared because ordinary equality treats -0 and 0 as the same and NaN as
        // unequal to itself.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Fact]
    public void Deleting_persists_and_DeleteAll_leaves_the_protected_section_alone()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Protected.SetString("pTH2", "player-token");
        store.DeleteKey("a");
        // No save call comes before this: setting and deleting write through to disk at once
        // unless writes are held.
        Assert.False(Open().HasKey("a"));
        Assert.Equal(2, Open().GetInt("b"));

        store.DeleteAll();

        var restarted = Open();
        Assert.False(restarted.HasKey("b"));
        Assert.Equal("player-token", restarted.Protected.GetString("pTH2"));
    }

    [Fact]
    public void Held_changes_reach_the_disk_in_one_write_then_every_change_is_written_again()
    {
        var store = Open();
        store.SetInt("sa", 1);
        // From here until WriteHeld, changes are visible through this instance only; the file
        // keeps the state it had before, with sa at 1.
        store.HoldWrites();
        store.SetInt("sa", 2);
        // Deleting an absent key while writes are held must do no harm to the pending changes or
        // the log.
        store.DeleteKey("missing");
        store.Protected.SetString("pTH2", "player-token");

        // A run killed now loses only what changed while held.
        var meanwhile = Open();
        Assert.Equal(1, meanwhile.GetInt("sa"));
        Assert.False(meanwhile.Protected.HasKey("pTH2"));
        Assert.Equal(2, store.GetInt("sa"));

        // Writes both the plain and the protected changes and also ends the hold, so the SetInt
        // that follows reaches the disk by itself.
        store.WriteHeld();
        var held = Open();
        Assert.Equal(2, held.GetInt("sa"));
        Assert.Equal("player-token", held.Protected.GetString("pTH2"));

        store.SetInt("sa", 3);
        Assert.Equal(3, Open().GetInt("sa"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_last_complete_write()
    {
        var store = Open();
        store.SetInt("flips", 41);
        // What a crash halfway through the next write leaves behind: a partial temporary file.
        var temporary = PlainFile + ".tmp";
        // The text stops inside the number, after the 4 of a two-digit value. The main file still
        // holds 41, and opening must use that one, delete this leftover and log a warning.
        File.WriteAllText(temporary, "{ \"version\": 1, \"values\": { \"flips\": { \"int\": 4");

        var restarted = Open();

        Assert.Equal(41, restarted.GetInt("flips"));
        Assert.False(File.Exists(temporary));
        Assert.True(_log.Contains(LogLevel.Warning, "unfinished write"));
        restarted.SetInt("flips", 42);
        Assert.Equal(42, Open().GetInt("flips"));
    }

    /// <summary>
    /// Each row pairs a label with the raw bytes to plant. The first halves a valid 92-byte file to
    /// 46 bytes, which ends right after the int key and before its 41. The last two are well-formed
    /// JSON that breaks the store's own rules: one key with two types, and 3000000000, which
    /// exceeds the int maximum of 2147483647.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var valid = "{ \"version\": 1, \"values\": { \"flips\": { \"int\": 41 }, \"coinSelected\": { \"string\": \"euro\" } } }"u8.ToArray();
        return new TheoryData<string, byte[]>
        {
            { "truncated", valid[..(valid.Length / 2)] },
            { "empty", [] },
            { "binary", [0x00, 0xFF, 0x13, 0x37, 0x80] },
            { "not a store", "[1, 2, 3]"u8.ToArray() },
            { "value of two types", "{ \"version\": 1, \"values\": { \"x\": { \"int\": 1, \"string\": \"a\" } } }"u8.ToArray() },
            { "int out of range", "{ \"version\": 1, \"values\": { \"x\": { \"int\": 3000000000 } } }"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_reported_and_moved_aside_never_emptied(string damage, byte[] content)
    {
        File.WriteAllBytes(PlainFile, content);

        var store = Open();

        Assert.False(store.HasKey("flips"), damage);
        var error = Assert.Single(_log.Messages(LogLevel.Error));
        // The message has to name both the damaged file and the copy it was moved to, so that a
        // user can find the old content.
        Assert.Contains(PlainFile, error);
        var movedAside = Assert.Single(Directory.GetFiles(_folder.FullName, PreferencesStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(movedAside));
        Assert.Contains(Path.GetFileName(movedAside), error);

        // The store goes on working with a fresh file.
        store.SetInt("flips", 1);
        Assert.Equal(1, Open().GetInt("flips"));
        // Still one error after reopening: the damaged file is out of the way and its replacement
        // loads without complaint.
        Assert.Single(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_one_moved_aside()
    {
        // A clock that stands still gives both openings the same timestamp, so a name built from
        // the time alone would collide and lose the first file.
        var clock = new FixedTime(new DateTimeOffset(2026, 1, 31, 12, 0, 0, TimeSpan.Zero));
        File.WriteAllText(PlainFile, "first");
        _ = new PreferencesStore(_folder.FullName, _log, clock);
        File.WriteAllText(PlainFile, "second");
        _ = new PreferencesStore(_folder.FullName, _log, clock);

        // The contents are sorted because the order in which GetFiles returns names is not
        // guaranteed.
        var movedAside = Directory.GetFiles(_folder.FullName, PreferencesStore.FileName + ".corrupt-*").Select(File.ReadAllText).Order().ToArray();

        Assert.Equal(["first", "second"], movedAside);
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void Files_are_readable_by_their_owner_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes only");
        var store = Open();
        store.SetInt("a", 1);
        store.Protected.SetString("tJm8", "session");

        // The writes above are needed first: reading the mode of a file that does not exist
        // throws. Owner read and write alone is mode 600.
        foreach (var name in new[] { PreferencesStore.FileName, PreferencesStore.ProtectedFileName, PreferencesStore.KeyFileName })
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder.FullName, name)));
        }
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
