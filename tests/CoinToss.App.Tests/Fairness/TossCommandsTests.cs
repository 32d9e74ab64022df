/*
 * Runs the command-line entry points of the toss tools and checks what they print and the exit
 * code they return. Output goes into string writers or a memory log, so the text can be compared
 * line by line. Codes come from two places: an autotoss run, whose log is replayed, and inputs
 * encoded by hand under the current build tag. Exit code 0 means the whole request succeeded; 2
 * means at least one code was refused.
 */
using CoinToss.App.Fairness;
using CoinToss.App.Launch;
using CoinToss.Engine.Diagnostics;
using CoinToss.Game;

namespace CoinToss.App.Tests.Fairness;

public sealed class TossCommandsTests
{
    [Fact]
    public void Audit_prints_its_figures_and_ends_with_the_summary_line()
    {
        var output = new StringWriter();

        Assert.Equal(0, TossCommands.Audit(120, seed: 5, output));

        // The end is trimmed so that lines[^1] is the summary and not an empty string, and a
        // carriage return is cut so the exact comparisons hold on Windows too.
        var lines = output.ToString().TrimEnd().Split('\n').Select(line => line.TrimEnd('\r')).ToArray();
        Assert.Equal("seed 5", lines[0]);
        Assert.Contains(lines, line => line == "tosses 120");
        Assert.Matches(@"^heads \d+\.\d\d% \(95% \d+\.\d\d–\d+\.\d\d\), same-side \d+\.\d\d%, edges \d+, unsettled \d+, p=\d\.\d\d\d$", lines[^1]);
    }

    [Fact]
    public void Autotoss_logs_one_line_per_toss_and_each_code_replays_to_its_face()
    {
        var log = new MemoryLog();

        Assert.Equal(0, TossCommands.AutoToss(12, seed: 3, log));

        var tosses = log.Messages(LogLevel.Information).Where(m => m.StartsWith("Toss ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(12, tosses.Length);
        foreach (var line in tosses)
        {
            Assert.Matches("^Toss [A-Za-z0-9_-]{16}: (heads|tails|edge)$", line);
        }

        // All in one replay, one world after another: each code still lands as it did.
        var output = new StringWriter();
        // "Toss " takes 5 characters and the code 16, so [5..21] is the code alone and [5..] is
        // "code: face", the very form in which Replay prints a line.
        Assert.Equal(0, TossCommands.Replay([.. tosses.Select(line => line[5..21])], output, TextWriter.Null));
        Assert.Equal(tosses.Select(line => line[5..]), output.ToString().TrimEnd().Split('\n').Select(line => line.TrimEnd('\r')));
    }

    [Theory]
    [InlineData("not a code", "is not a replay code")]
    [InlineData("AAAAAAAAAAAAAAA!", "is not a replay code")]
    public void Replay_refuses_what_is_not_a_code_with_exit_2(string code, string said)
    {
        var errors = new StringWriter();

        var output = new StringWriter();
        var good = TossCode.Encode(new TossInput(0, 100, 60, false, 0, 1000, 1000, 2000, 2000), ReplayBuild.Tag);

        // The bad code comes first on purpose: the exit code must stay 2 although a later code
        // succeeds.
        Assert.Equal(2, TossCommands.Replay([code, good], output, errors));
        Assert.Contains(said, errors.ToString());
        // The readable code after it is still thrown.
        Assert.StartsWith(good + ": ", output.ToString());
    }

    [Fact]
    public void Replay_refuses_a_code_of_another_build_with_exit_2()
    {
        // Flipping the three low bits gives a tag that surely differs from this build's, while the
        // rest of the code stays well formed.
        var code = TossCode.Encode(new TossInput(0, 100, 60, false, 0, 1000, 1000, 2000, 2000), ReplayBuild.Tag ^ 0x7);
        var output = new StringWriter();
        var errors = new StringWriter();

        Assert.Equal(2, TossCommands.Replay([code], output, errors));
        Assert.Contains("another build", errors.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void Verify_prints_verified_and_the_replayed_face_for_an_honest_code_and_why_not_for_a_tampered_one()
    {
        var serverSeed = Convert.ToHexStringLower(Enumerable.Range(0, 32).Select(i => (byte)i).ToArray());
        // The hash is taken over the 32 seed bytes, not over their hexadecimal text.
        var commitment = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Convert.FromHexString(serverSeed)));
        var toss = new TossInput(0, TossSeeds.RandomPart(commitment, "a1b2", 5), 60, false, 0, 1000, 1000, 2000, 2000);
        var replayCode = TossCode.Encode(toss, ReplayBuild.Tag);
        var honest = VerificationCode.Encode(new VerifiedToss(replayCode, toss, serverSeed, commitment, "a1b2", 5));
        // The commitment stands where the server seed belongs; its own hash is not the commitment,
        // so the check must fail there.
        var tampered = VerificationCode.Encode(new VerifiedToss(replayCode, toss, commitment, commitment, "a1b2", 5));
        var replayed = new StringWriter();
        TossCommands.Replay([replayCode], replayed, TextWriter.Null);

        var output = new StringWriter();
        Assert.Equal(0, TossCommands.Verify([honest], output));
        // Replay printed "code: face"; skipping the code and the two characters after it leaves
        // the face that Verify must name.
        Assert.Equal(honest + ": verified " + replayed.ToString().Trim()[(replayCode.Length + 2)..], output.ToString().Trim());

        output = new StringWriter();
        Assert.Equal(2, TossCommands.Verify([tampered, replayCode], output));
        var lines = output.ToString().Trim().Split('\n').Select(line => line.TrimEnd('\r')).ToArray();
        Assert.Equal(tampered + ": not verified: the server seed does not match its commitment", lines[0]);
        Assert.StartsWith(replayCode + ": not verified: not a verification code", lines[1], StringComparison.Ordinal);
    }
}
