/*
 * Each rule judges one value and returns null when it passes or a line from Fault when it does
 * not. Failed drops the nulls, so a section's Problems reports its failed checks together instead
 * of stopping at the first.
 */
using System.Globalization;

namespace CoinToss.Server.Options;

/// <summary>The wording of the refusals every section shares, so a bad value reads the same wherever it is.</summary>
internal static class SettingsRules
{
    /// <summary>
    /// Int settings widen to long here; zero fails.
    /// </summary>
    public static string? Positive(string section, string key, long value) =>
        value > 0 ? null : Fault(section, key, "must be greater than 0", value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Zero passes, since some settings use 0 to turn a limit off.
    /// </summary>
    public static string? NotNegative(string section, string key, long value) =>
        value >= 0 ? null : Fault(section, key, "must not be negative", value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The bound itself passes: with smallest 4, a value of 3 is refused.
    /// </summary>
    public static string? AtLeast(string section, string key, long value, long smallest) =>
        value >= smallest
            ? null
            : Fault(section, key, "must be at least " + smallest.ToString(CultureInfo.InvariantCulture), value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Zero fails too; "c" is culture-independent, so minus five seconds reads -00:00:05.
    /// </summary>
    public static string? Positive(string section, string key, TimeSpan value) =>
        value > TimeSpan.Zero ? null : Fault(section, key, "must be longer than 00:00:00", value.ToString("c", CultureInfo.InvariantCulture));

    /// <summary>
    /// TimeSpan.Zero passes, as for StoreCountsMaxAge.
    /// </summary>
    public static string? NotNegative(string section, string key, TimeSpan value) =>
        value >= TimeSpan.Zero ? null : Fault(section, key, "must not be negative", value.ToString("c", CultureInfo.InvariantCulture));

    /// <summary>The lines of the checks that failed.</summary>
    public static IEnumerable<string> Failed(params string?[] checks) => checks.OfType<string>();

    /// <summary>
    /// A zero IdleTimeout gives "Sessions:IdleTimeout must be longer than 00:00:00 (it is
    /// 00:00:00)."
    /// </summary>
    private static string Fault(string section, string key, string rule, string value) =>
        $"{section}:{key} {rule} (it is {value}).";
}
