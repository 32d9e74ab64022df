using System.Collections.Frozen;
using System.Globalization;
using Prometheus;

namespace CoinToss.Server.Metrics;

/// <summary>
/// Requests, outcomes and latency per command, in this server's own registry (several servers may
/// share a process, as in the tests). Labels take only values from a fixed set: the command names
/// mapped under api/ (anything else is "unknown"), and outcomes "ok", "aborted", "framing" (a body the client broke) or the code and
/// reason of an error reply, never anything the client sent.
/// </summary>
internal sealed class CommandMetrics
{
    public const string Unknown = "unknown";

    private readonly Counter _requests;
    private readonly Histogram _duration;
    // The children most requests land on, looked up once per command at its first use (a command
    // never asked for shows no series): a label lookup per request hashes the label values and
    // allocates their array.
    private readonly FrozenDictionary<string, Children> _byCommand;

    public CommandMetrics(CollectorRegistry registry, EndpointDataSource endpoints)
    {
        // Asked at the first request, when every command is mapped.
        var commands = endpoints.Endpoints.OfType<RouteEndpoint>()
            .Select(e => e.RoutePattern.RawText ?? "")
            .Where(p => p.StartsWith("/api/", StringComparison.Ordinal) && !p.Contains('{', StringComparison.Ordinal))
            .Select(p => p["/api/".Length..])
            .Distinct(StringComparer.Ordinal);
        var factory = Prometheus.Metrics.WithCustomRegistry(registry);
        // No exemplars: the default reads the trace context at every count, and nothing here traces.
        var noExemplars = ExemplarBehavior.NoExemplars();
        _requests = factory.CreateCounter(
            "cointoss_requests_total", "Commands answered, by command and outcome (ok, or the error code and reason).",
            new CounterConfiguration { LabelNames = ["command", "outcome"], ExemplarBehavior = noExemplars });
        _duration = factory.CreateHistogram(
            "cointoss_request_duration_seconds",
            "Time from the start of reading a command to its reply, by command.",
            new HistogramConfiguration
            {
                LabelNames = ["command"],
                // 0.5 ms to about 8 s: RSA decrypts sit at the low end, lock waits and fsyncs in the middle.
                Buckets = Histogram.ExponentialBuckets(0.0005, 2, 15),
                ExemplarBehavior = noExemplars,
            });
        _byCommand = commands.Append(Unknown)
            .ToFrozenDictionary(c => c, _ => new Children(), StringComparer.Ordinal);
    }

    public void Record(string command, string outcome, double seconds)
    {
        if (!_byCommand.TryGetValue(command, out var children))
        {
            command = Unknown;
            children = _byCommand[Unknown];
        }

        if (outcome == "ok")
        {
            // Two threads may both look it up first: the registry gives both the same child.
            (children.Ok ??= _requests.WithLabels(command, "ok")).Inc();
        }
        else
        {
            _requests.WithLabels(command, OutcomeLabel(outcome)).Inc();
        }

        (children.Duration ??= _duration.WithLabels(command)).Observe(seconds);
    }

    /// <summary>"ERROR 400 DuplicateField v" → "400 DuplicateField": code and the reason's first word, whatever follows it.</summary>
    internal static string OutcomeLabel(string outcome)
    {
        if (!outcome.StartsWith("ERROR ", StringComparison.Ordinal))
        {
            return outcome is "ok" or "aborted" or "framing" ? outcome : "other";
        }

        var parts = outcome.Split(' ', 4);
        if (parts.Length < 3 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out _) ||
            parts[2].Length is 0 or > 40 || !parts[2].All(char.IsAsciiLetter))
        {
            return "error";
        }

        return parts[1] + " " + parts[2];
    }

    private sealed class Children
    {
        public Counter.Child? Ok;
        public Histogram.Child? Duration;
    }
}
