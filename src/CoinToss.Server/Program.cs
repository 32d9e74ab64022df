using CoinToss.Server.Hosting;

if (args.Length > 0 && args[0] == "keys")
{
    return KeysCommand.Run(args);
}

var app = await ServerHost.BuildAsync(args).ConfigureAwait(false);
await app.RunAsync().ConfigureAwait(false);
return 0;

/// <summary>Entry point of the backend server.</summary>
public partial class Program;
