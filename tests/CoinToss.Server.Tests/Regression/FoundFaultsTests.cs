using System.Text;
using CoinToss.Server.Tests.Support;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Regression;

/// <summary>Requests the malformed-request generator found answered "ERROR 500 ServerError"; each is a plain refusal now.</summary>
public sealed class FoundFaultsTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var provider in new[] { Providers.Sqlite, Providers.Postgres })
        {
            data.Add(provider, "chunked body over the limit");
            data.Add(provider, "float beyond single range");
            data.Add(provider, "NUL in a game server name");
        }

        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Is_refused_and_stores_nothing(string provider, string name)
    {
        var server = await fixture.GetAsync(provider);
        var client = await server.GuestAsync();
        var gsn = "Found" + client.Id;
        var reply = name switch
        {
            // Kestrel's own limit tripped inside a single read of a chunked body, before the command reader's count.
            "chunked body over the limit" => await ChunkedAsync(server, $"t={client.SessionToken}&c=Load&x=" + new string('a', 150_000)),
            // Read as infinity, which JSON cannot write back.
            "float beyond single range" => await client.CommandAsync(Commands.LevelSave, null, """{"id":7,"points":5,"state":{"floatvar":1e39}}"""),
            // PostgreSQL refuses NUL in text; the game would have been opened on SQLite.
            _ => await client.CommandAsync(Commands.GameNew, gsn + "\0,duel,2"),
        };

        Assert.Equal(
            name switch { "chunked body over the limit" => "ERROR 413 BodyTooLarge", "float beyond single range" => "ERROR 400 BadJson", _ => "ERROR 400 BadVariables" },
            reply);
        Assert.Equal("{}", await client.CommandAsync(Commands.LevelLoad, "7"));
        // This class's server holds no games but those a fault would have opened.
        Assert.Empty((await StoreDump.ReadAsync(server))["games"]);
    }

    private static async Task<string> ChunkedAsync(TestServer server, string body)
    {
        using var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(body)));
        content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.Backend.BaseUrl, Commands.Load)) { Content = content };
        request.Headers.TransferEncodingChunked = true;
        using var response = await server.Http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }
}
