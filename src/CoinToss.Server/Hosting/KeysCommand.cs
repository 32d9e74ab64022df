/*
 * Settles the data folder from the configuration, loads or makes the key ring there under the
 * provisioning lock, then exports it to DIR once the lock is released.
 */
using CoinToss.Server.Crypto;

namespace CoinToss.Server.Hosting;

/// <summary>"keys export DIR [--data DATA]": writes the client's key tables, making the keys first if absent.</summary>
internal static class KeysCommand
{
    public static int Run(string[] args)
    {
        // Otherwise "keys export --data X" would take "--data" as DIR.
        if (args.Length < 3 || args[1] != "export" || args[2].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: CoinToss.Server keys export DIR [--data DATA]");
            return 2;
        }

        // Later sources win, so --data beats the environment, which beats appsettings.json.
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(args[3..])
            .Build();
        var dataDirectory = DataFolder.Resolve(configuration);
        // Must precede the lock, whose file is opened inside this folder.
        DataFolder.Create(dataDirectory);
        KeyRing keys;
        // AddServerKeys takes the same lock, so a server starting meanwhile cannot make a second
        // key set.
        using (ProvisioningLock.Acquire(dataDirectory, ServerHost.ProvisioningTimeout))
        {
            keys = KeyRing.LoadOrCreate(dataDirectory);
        }

        var target = Path.GetFullPath(args[2]);
        keys.Export(target);
        Console.WriteLine($"Wrote {Path.Combine(target, KeyRing.ExportServerPublicFile)} and {Path.Combine(target, KeyRing.ExportClientKeysFile)} (keys of {dataDirectory}).");
        return 0;
    }
}
