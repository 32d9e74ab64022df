using System.Globalization;
using CoinToss.Bench;

// Usage: dotnet run -c Release --project bench/CoinToss.Bench [-- --frames N --rounds R]
var frames = 1200;
var rounds = 9;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--frames":
            frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--rounds":
            rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine("unknown option " + args[i]);
            return 2;
    }
}

FrameBench.Run(DemoToss.Scene, frames, rounds, Console.Out);
FrameBench.Run(CoinOverTable.Scene, frames, rounds, Console.Out);
return 0;
