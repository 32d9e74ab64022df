using CoinToss.Contract;
using CoinToss.Server.Tests.Support;

namespace CoinToss.Server.Tests.Behaviour;

/// <summary>The server answers exactly the commands of the contract its clients are built from, with the access the contract gives.</summary>
public sealed class ContractTests
{
    [Fact]
    public async Task Every_command_of_the_contract_is_served_and_a_name_outside_it_is_not()
    {
        await using var server = await TestServer.StartAsync(Providers.Sqlite);
        var client = server.Client();

        foreach (var command in Commands.All)
        {
            // Without its fields: the command's own first refusal, never the unknown-command one.
            var expected = command.Access == CommandAccess.Anyone ? "ERROR 400 MissingField i" : "ERROR 599 LostConnection";
            Assert.Equal(expected, await client.PostAsync(command.Name, [new("c", command.Name)]));
        }

        Assert.Equal("ERROR 404 UnknownCommand", await client.PostAsync("LevelSaves", [new("c", "LevelSaves")]));
    }
}
