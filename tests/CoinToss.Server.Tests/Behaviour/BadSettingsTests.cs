/*
 * Starts an embedded backend with one or more settings changed and checks whether the start is
 * refused, and with which words. Each case goes through StartWith, which lays the given settings
 * over fresh options that share only the data folder held by KeptKeys. Values out of range must
 * surface as OptionsValidationException, while text that cannot be converted fails earlier with
 * another exception type. The last test holds the other side of the line: edge values that must
 * still start.
 */
using CoinToss.Server.Hosting;
using Microsoft.Extensions.Options;

namespace CoinToss.Server.Tests.Behaviour;

/// <summary>
/// A bad setting stops the server before it serves anything, with a message naming the key; a
/// negative delay or a zero limit taken as it stands would misbehave much later, far from its cause.
/// </summary>
public sealed class BadSettingsTests(BadSettingsTests.KeptKeys keys) : IClassFixture<BadSettingsTests.KeptKeys>
{
    /// <summary>
    /// The message states the rule as well as the key. "Must not be negative" lets 0 through,
    /// whereas "must be greater than 0" and, for durations, "must be longer than 00:00:00" refuse
    /// it. Two keys have rules of their own: the path base needs a leading slash, and the unread
    /// request bytes need at least 40960, so a positive 4096 is still refused. A changed limit or
    /// wording has to be changed here too.
    /// </summary>
    [Theory]
    [InlineData("Server:MaxConnections", "-1", "Server:MaxConnections must not be negative (it is -1).")]
    [InlineData("Server:MaxUpgradedConnections", "-3", "Server:MaxUpgradedConnections must not be negative (it is -3).")]
    [InlineData("Server:PathBase", "game", "Server:PathBase must start with '/' (it is game).")]
    [InlineData("Storage:WriteBatchSize", "0", "Storage:WriteBatchSize must be greater than 0 (it is 0).")]
    [InlineData("Storage:WalSizeLimitBytes", "-1", "Storage:WalSizeLimitBytes must be greater than 0 (it is -1).")]
    [InlineData("Admin:WrongPassDelay", "-00:00:01", "Admin:WrongPassDelay must not be negative (it is -00:00:01).")]
    [InlineData("Admin:MaxWaitingWrongPasses", "0", "Admin:MaxWaitingWrongPasses must be greater than 0 (it is 0).")]
    [InlineData("Admin:UsedPassBlockRetention", "00:00:00", "Admin:UsedPassBlockRetention must be longer than 00:00:00 (it is 00:00:00).")]
    [InlineData("Sessions:IdleTimeout", "-00:10:00", "Sessions:IdleTimeout must be longer than 00:00:00 (it is -00:10:00).")]
    [InlineData("Sessions:GuestBurstPerAddress", "-1", "Sessions:GuestBurstPerAddress must not be negative (it is -1).")]
    [InlineData("Sessions:GuestsPerAddressPerMinute", "-60", "Sessions:GuestsPerAddressPerMinute must not be negative (it is -60).")]
    [InlineData("Protocol:MaxBodyBytes", "0", "Protocol:MaxBodyBytes must be greater than 0 (it is 0).")]
    [InlineData("Protocol:MaxRivalsRange", "0", "Protocol:MaxRivalsRange must be greater than 0 (it is 0).")]
    [InlineData("Protocol:MaxRecordCoins", "-1", "Protocol:MaxRecordCoins must be greater than 0 (it is -1).")]
    [InlineData("Protocol:MaxRecordBytes", "0", "Protocol:MaxRecordBytes must be greater than 0 (it is 0).")]
    [InlineData("Games:MaxOpenGamesPerPlayer", "0", "Games:MaxOpenGamesPerPlayer must be greater than 0 (it is 0).")]
    [InlineData("Games:EndedGamesListed", "-5", "Games:EndedGamesListed must not be negative (it is -5).")]
    [InlineData("Metrics:StoreCountsMaxAge", "-00:00:01", "Metrics:StoreCountsMaxAge must not be negative (it is -00:00:01).")]
    [InlineData("Metrics:HealthTimeout", "00:00:00", "Metrics:HealthTimeout must be longer than 00:00:00 (it is 00:00:00).")]
    // Connection budgets.
    [InlineData("Budgets:MaxConnectionsPerAddress", "0", "Budgets:MaxConnectionsPerAddress must be greater than 0 (it is 0).")]
    [InlineData("Budgets:DescriptorMargin", "-1", "Budgets:DescriptorMargin must not be negative (it is -1).")]
    [InlineData("Budgets:IdleConnectionTimeout", "00:00:00", "Budgets:IdleConnectionTimeout must be longer than 00:00:00 (it is 00:00:00).")]
    [InlineData("Budgets:MaxUnreadReplyBytesPerConnection", "0", "Budgets:MaxUnreadReplyBytesPerConnection must be greater than 0 (it is 0).")]
    [InlineData("Budgets:MaxUnreadRequestBytesPerConnection", "4096", "Budgets:MaxUnreadRequestBytesPerConnection must be at least 40960 (it is 4096).")]
    [InlineData("Budgets:MinReplyBytesPerSecond", "0", "Budgets:MinReplyBytesPerSecond must be greater than 0 (it is 0).")]
    // Storage and reply budgets.
    [InlineData("Budgets:MaxLevelsPerPlayer", "0", "Budgets:MaxLevelsPerPlayer must be greater than 0 (it is 0).")]
    [InlineData("Budgets:MaxLevelStateBytes", "-1", "Budgets:MaxLevelStateBytes must be greater than 0 (it is -1).")]
    [InlineData("Budgets:MaxReplyBytes", "0", "Budgets:MaxReplyBytes must be greater than 0 (it is 0).")]
    [InlineData("Budgets:StoredBytesPerAddressPerHour", "-1", "Budgets:StoredBytesPerAddressPerHour must not be negative (it is -1).")]
    [InlineData("Budgets:MinFreeDiskBytes", "-1", "Budgets:MinFreeDiskBytes must not be negative (it is -1).")]
    public async Task A_bad_value_is_refused_at_start_naming_its_key(string key, string value, string message)
    {
        // ThrowsAsync accepts this exact exception type only, so a start that fails for some other
        // reason does not pass as a refused setting.
        var refused = await Assert.ThrowsAsync<OptionsValidationException>(() => StartWith(key, value));

        // Comparing the whole list also proves that every other setting of the run is valid by
        // default: a second failure would break the equality.
        Assert.Equal([message], refused.Failures);
    }

    [Fact]
    public async Task Every_bad_value_of_a_section_is_named_not_only_the_first()
    {
        // Both keys belong to the Games section, so a validator that stopped at its first finding
        // would report one failure instead of two.
        var refused = await Assert.ThrowsAsync<OptionsValidationException>(() => StartWith(
            new() { ["Games:MaxOpenGamesPerPlayer"] = "0", ["Games:EndedGamesListed"] = "-1" }));

        Assert.Equal(2, refused.Failures.Count());
        // The exception's message joins the failures, so an operator who sees just the message
        // still reads both keys.
        Assert.Contains("Games:MaxOpenGamesPerPlayer", refused.Message, StringComparison.Ordinal);
        Assert.Contains("Games:EndedGamesListed", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_value_that_is_not_a_number_is_refused_naming_its_key()
    {
        // "lots" fails while the configuration is being bound to a number, before any range check,
        // hence InvalidOperationException. ThrowsAnyAsync also accepts types derived from it,
        // which ThrowsAsync would not.
        var refused = await Assert.ThrowsAnyAsync<InvalidOperationException>(() => StartWith("Protocol:MaxBodyBytes", "lots"));

        Assert.Contains("Protocol:MaxBodyBytes", refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// These pin the inclusive side of the rules: a delay, an age and a connection limit of exactly
    /// 0 are allowed, and so is a path base with its slash. Sessions:SweepInterval accepts even a
    /// negative duration, so a general "no negative durations" check would break this case.
    /// </summary>
    [Theory]
    [InlineData("Admin:WrongPassDelay", "00:00:00")]
    [InlineData("Metrics:StoreCountsMaxAge", "00:00:00")]
    [InlineData("Sessions:SweepInterval", "-00:00:01")]
    [InlineData("Server:MaxConnections", "0")]
    [InlineData("Server:PathBase", "/game")]
    public async Task The_limits_of_what_is_allowed_start(string key, string value)
    {
        // Disposed at the end of the case, before the next one starts a server on the same data
        // folder; xUnit runs the tests of one class one after another.
        await using var backend = await StartWith(key, value);

        Assert.NotNull(backend.BaseUrl);
    }

    private Task<EmbeddedBackend> StartWith(string key, string value) => StartWith(new() { [key] = value });

    /// <summary>
    /// Values are text, as in a settings file, so conversion and validation run as they do for a
    /// real configuration. The returned task fails when the start is refused; when it succeeds, the
    /// caller owns the backend and must dispose it.
    /// </summary>
    private Task<EmbeddedBackend> StartWith(Dictionary<string, string?> settings)
    {
        // New options for each call keep one case's bad value from reaching the next; only the
        // folder is shared.
        var options = new EmbeddedBackendOptions { DataDirectory = keys.DataDirectory };
        foreach (var (key, value) in settings)
        {
            options.Settings[key] = value;
        }

        return EmbeddedBackend.StartAsync(options);
    }

    /// <summary>One data folder for the class, so its keys are made once rather than for every case.</summary>
    public sealed class KeptKeys : IDisposable
    {
        /// <summary>
        /// Only a path is made here, with a random part so that test processes running side by side
        /// do not meet in one folder. Nothing creates the directory at this point.
        /// </summary>
        public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "cointoss-tests-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// xUnit calls this once, after the last test of the class, when the servers that used the
        /// folder have been disposed.
        /// </summary>
        public void Dispose()
        {
            // Directory.Delete throws on a missing folder, and it is missing if no case got far
            // enough to create it.
            if (Directory.Exists(DataDirectory))
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
        }
    }
}
