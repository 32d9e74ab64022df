/*
 * Checks the description of the machine that DeviceInfo.Detect puts together. DetectWith feeds it
 * made-up environment variables, files and a host name, so exact values can be asserted on any
 * computer. The last test runs Detect on the real machine, where only the presence of values can
 * be checked.
 */
using CoinToss.Engine.Platform;

namespace CoinToss.Engine.Tests.Platform;

public class DeviceInfoTests
{
    private const string MachineId = "0123456789abcdef0123456789abcdef";

    private static DeviceInfo DetectWith(string? machineId, string host = "tosser")
    {
        var files = new Dictionary<string, string>
        {
            ["/sys/devices/virtual/dmi/id/sys_vendor"] = "LENOVO\n",
            ["/sys/devices/virtual/dmi/id/product_name"] = "20XW\n",
            ["/etc/os-release"] = "NAME=\"Debian GNU/Linux\"\nPRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"\nID=debian\n",
        };
        // A null id leaves the file out altogether, which is how a machine without one looks to
        // the reader.
        if (machineId is not null)
        {
            files["/etc/machine-id"] = machineId + "\n";
        }

        var environment = new Dictionary<string, string> { ["LANG"] = "es_ES.UTF-8", ["USER"] = "player" };
        // A missing key gives null, which stands for an unset variable or an absent file.
        return DeviceInfo.Detect(environment.GetValueOrDefault, files.GetValueOrDefault, host);
    }

    [Fact]
    public void Detect_reads_the_machine_through_the_given_sources()
    {
        var device = DetectWith(MachineId);

        Assert.Equal("Spanish", device.SystemLanguage);
        Assert.Equal("es", device.SystemLanguageCode);
        Assert.Equal("LENOVO 20XW", device.DeviceModel);
        Assert.Equal("tosser", device.DeviceName);
        Assert.Equal("Desktop", device.DeviceType);
        Assert.Equal("Debian GNU/Linux 12 (bookworm)", device.OperatingSystem);
        Assert.Matches("^[0-9]+(\\.[0-9]+)+", device.EngineVersion);
        // A plus sign would introduce build metadata, which must not be part of the reported
        // version.
        Assert.DoesNotContain("+", device.EngineVersion);
    }

    [Fact]
    public void The_device_identifier_is_stable_per_machine_and_hides_the_machine_id()
    {
        var identifier = DetectWith(MachineId).DeviceUniqueIdentifier;

        Assert.Matches("^[0-9A-F]{32}$", identifier);
        // Only the host name differs, so renaming the computer must not change the identifier.
        Assert.Equal(identifier, DetectWith(MachineId, host: "renamed").DeviceUniqueIdentifier);
        Assert.NotEqual(identifier, DetectWith("fedcba9876543210fedcba9876543210").DeviceUniqueIdentifier);
        // Case is ignored because the identifier is upper-case hex while the id is lower-case;
        // otherwise a copied prefix would slip through.
        Assert.DoesNotContain(MachineId[..8], identifier, StringComparison.OrdinalIgnoreCase);
        // Without a machine id it still stays the same from one start to the next.
        Assert.Equal(DetectWith(null).DeviceUniqueIdentifier, DetectWith(null).DeviceUniqueIdentifier);
    }

    [Fact]
    public void Detect_on_this_machine_fills_every_field()
    {
        var device = DeviceInfo.Detect();

        // SystemLanguageCode is left out, since it is empty where the locale names no language, as
        // with C.
        Assert.All(
            new[] { device.SystemLanguage, device.EngineVersion, device.DeviceModel, device.DeviceName, device.OperatingSystem, device.DeviceUniqueIdentifier },
            value => Assert.False(string.IsNullOrWhiteSpace(value)));
    }
}
