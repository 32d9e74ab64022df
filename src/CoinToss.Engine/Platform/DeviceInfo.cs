using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace CoinToss.Engine.Platform;

/// <summary>What the game may tell about the machine it runs on. Build one with <see cref="Detect"/>, or set every field in tests.</summary>
public sealed record DeviceInfo
{
    public const string DesktopDeviceType = "Desktop";

    // Mixed into the machine id so that our identifier cannot be matched with other applications' (nor the id itself recovered).
    private static readonly byte[] IdentifierKey = Encoding.UTF8.GetBytes("CoinToss device identifier v1");

    /// <summary>English name of the system language ("Spanish"), or "Unknown".</summary>
    public string SystemLanguage { get; init; } = Platform.SystemLanguage.Unknown;

    /// <summary>Two-letter code of the system language ("es"); "" when none is set.</summary>
    public string SystemLanguageCode { get; init; } = string.Empty;

    public string EngineVersion { get; init; } = string.Empty;

    /// <summary>Maker and model of the computer ("LENOVO 20XW"), or "Unknown".</summary>
    public string DeviceModel { get; init; } = "Unknown";

    /// <summary>The host name.</summary>
    public string DeviceName { get; init; } = string.Empty;

    public string DeviceType { get; init; } = DesktopDeviceType;

    /// <summary>The device has a vibration motor the game may drive; never so on a desktop.</summary>
    public bool CanVibrate { get; init; }

    /// <summary>The distribution's name ("Debian GNU/Linux 12 (bookworm)"), else the runtime's description of the OS.</summary>
    public string OperatingSystem { get; init; } = string.Empty;

    /// <summary>32 upper-case hexadecimal digits, the same on every start on this machine; never the raw machine id.</summary>
    public string DeviceUniqueIdentifier { get; init; } = string.Empty;

    /// <param name="environment">Reads an environment variable; the process environment when null.</param>
    /// <param name="readFile">Reads a whole text file, null when it cannot; the real file system when null.</param>
    /// <param name="hostName">The host name; the machine's when null.</param>
    public static DeviceInfo Detect(Func<string, string?>? environment = null, Func<string, string?>? readFile = null, string? hostName = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        readFile ??= ReadFileOrNull;
        hostName ??= Environment.MachineName;
        var code = Platform.SystemLanguage.DetectCode(environment);
        return new DeviceInfo
        {
            SystemLanguage = Platform.SystemLanguage.NameOf(code),
            SystemLanguageCode = code,
            EngineVersion = EngineVersionOf(typeof(DeviceInfo).Assembly),
            DeviceModel = ModelOf(readFile),
            DeviceName = hostName,
            DeviceType = DesktopDeviceType,
            OperatingSystem = OperatingSystemOf(readFile),
            DeviceUniqueIdentifier = IdentifierOf(readFile("/etc/machine-id") ?? readFile("/var/lib/dbus/machine-id"), hostName, environment),
        };
    }

    private static string EngineVersionOf(Assembly assembly)
    {
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                      ?? assembly.GetName().Version?.ToString()
                      ?? "0.0.0";
        // The build appends "+<commit>"; the version alone is what the game reports.
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? version : version[..plus];
    }

    private static string ModelOf(Func<string, string?> readFile)
    {
        var vendor = readFile("/sys/devices/virtual/dmi/id/sys_vendor")?.Trim() ?? string.Empty;
        var product = readFile("/sys/devices/virtual/dmi/id/product_name")?.Trim() ?? string.Empty;
        if (product.Length == 0)
        {
            return vendor.Length == 0 ? "Unknown" : vendor;
        }

        return vendor.Length == 0 || product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase) ? product : vendor + " " + product;
    }

    private static string OperatingSystemOf(Func<string, string?> readFile)
    {
        foreach (var line in (readFile("/etc/os-release") ?? string.Empty).Split('\n'))
        {
            if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
            {
                var name = line["PRETTY_NAME=".Length..].Trim().Trim('"', '\'');
                if (name.Length > 0)
                {
                    return name;
                }
            }
        }

        return RuntimeInformation.OSDescription;
    }

    private static string IdentifierOf(string? machineId, string hostName, Func<string, string?> environment)
    {
        // Without a machine id (some containers), the host and user names are the most stable thing left.
        var source = string.IsNullOrWhiteSpace(machineId) ? hostName + "/" + environment("USER") : machineId.Trim();
        var digest = HMACSHA256.HashData(IdentifierKey, Encoding.UTF8.GetBytes(source));
        return Convert.ToHexString(digest, 0, 16);
    }

    private static string? ReadFileOrNull(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
