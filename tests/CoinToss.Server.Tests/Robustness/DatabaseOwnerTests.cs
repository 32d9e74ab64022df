using CoinToss.Server.Hosting;

namespace CoinToss.Server.Tests.Robustness;

/// <summary>
/// The SQLite store trusts that its writer is the database's only one: a second server on the same
/// folder is refused while the first runs, and welcome once it has stopped (or crashed).
/// </summary>
public sealed class DatabaseOwnerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cointoss-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_second_server_on_the_same_database_is_refused_until_the_first_stops()
    {
        await using (var first = await EmbeddedBackend.StartAsync(_folder))
        {
            var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedBackend.StartAsync(_folder));
            Assert.Contains(ServerHost.DatabaseFile, refused.Message, StringComparison.Ordinal);
            Assert.Contains("another server", refused.Message, StringComparison.Ordinal);
        }

        await using var second = await EmbeddedBackend.StartAsync(_folder);
        Assert.NotNull(second.BaseUrl);
    }
}
