using CoinToss.Server.Storage;
using CoinToss.Server.Storage.Sqlite;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinToss.Server.Tests.Robustness;

public sealed class SqliteWriterWakeTests
{
    /// <summary>
    /// Units arrive in bursts and trickles, so many arrive just as the writer goes to sleep: every
    /// one must still be run and answered (a lost wake-up would leave a request waiting forever).
    /// </summary>
    [Fact]
    public async Task Every_unit_is_answered_however_its_arrival_meets_the_writers_sleep()
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        await connection.OpenAsync();
        var writer = new SqliteWriter(new SqlSession(connection, SqlDialect.Sqlite, cacheCommands: true), 64, NullLogger.Instance);
        await using (writer)
        {
            var answered = await Task.WhenAll(Enumerable.Range(0, 8).Select(producer => Task.Run(async () =>
            {
                var random = new Random(producer);
                var sum = 0L;
                for (var i = 0; i < 400; i++)
                {
                    if (random.Next(4) == 0)
                    {
                        await Task.Delay(random.Next(2));
                    }

                    var value = (producer * 1000) + i;
                    sum += await writer.EnqueueAsync(_ => ValueTask.FromResult((long)value)).WaitAsync(TimeSpan.FromSeconds(20));
                }

                return sum;
            })));

            Assert.Equal(Enumerable.Range(0, 8).Select(p => Enumerable.Range(0, 400).Sum(i => (long)((p * 1000) + i))), answered);
        }

        await Assert.ThrowsAsync<ObjectDisposedException>(() => writer.EnqueueAsync(_ => ValueTask.FromResult(1)));
    }
}
