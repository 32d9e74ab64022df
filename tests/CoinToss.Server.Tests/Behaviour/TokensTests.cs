/*
 * Draws many sessions from Tokens.NewSession and checks statistically that tokens do not repeat
 * and that the two key indexes are spread evenly and chosen separately.
 */
using CoinToss.Server.Crypto;

namespace CoinToss.Server.Tests.Behaviour;

public sealed class TokensTests
{
    [Fact]
    public void A_new_session_draws_its_token_and_both_key_indexes_independently_over_the_whole_key_table()
    {
        var tokens = new HashSet<string>(StringComparer.Ordinal);
        var serverKeys = new int[KeyRing.Count];
        var clientKeys = new int[KeyRing.Count];
        var same = 0;
        const int Draws = 5000;
        for (var i = 0; i < Draws; i++)
        {
            var (token, serverKey, clientKey) = Tokens.NewSession();
            Assert.Matches("^[0-9a-f]{32}$", token);
            // Add returns false for a token already drawn, so a repeat fails at once.
            Assert.True(tokens.Add(token));
            serverKeys[serverKey]++;
            clientKeys[clientKey]++;
            same += serverKey == clientKey ? 1 : 0;
        }

        // 500 expected per index: a missing or doubled index, or both keys read from the same bytes, falls far outside.
        Assert.All(serverKeys, n => Assert.InRange(n, 300, 700));
        Assert.All(clientKeys, n => Assert.InRange(n, 300, 700));
        // Independent indexes agree once in KeyRing.Count draws, the same 500 in 5000; always
        // equal would give 5000, never equal 0.
        Assert.InRange(same, 300, 700);
    }
}
