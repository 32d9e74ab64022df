using System.Globalization;
using CoinToss.Bench;

// Usage: dotnet run -c Release --project bench/CoinToss.Bench [-- --frames N --rounds R]
//        dotnet run -c Release --project bench/CoinToss.Bench -- fairness [--tosses N --seed S]
//        dotnet run -c Release --project bench/CoinToss.Bench -- audit [--tosses N --seed S]
//        xvfb-run -a dotnet run -c Release --project bench/CoinToss.Bench -- launch [--launches N] [--rest SECONDS]
//            [--packaged dist/CoinToss-VERSION-linux-x64.tar.gz or its unpacked folder]
var frames = 1200;
var rounds = 9;
var tosses = 10_000;
var seed = 1;
var launches = 3;
var rest = 5.0;
string? packaged = null;
var fairness = args.Length > 0 && args[0] == "fairness";
var launch = args.Length > 0 && args[0] == "launch";
var audit = args.Length > 0 && args[0] == "audit";
for (var i = fairness || launch || audit ? 1 : 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--launches":
            launches = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--rest":
            rest = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--packaged":
            packaged = args[i + 1];
            break;
        case "--frames":
            frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--rounds":
            rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--tosses":
            tosses = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--seed":
            seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine("unknown option " + args[i]);
            return 2;
    }
}

if (launch)
{
    return LaunchBench.Run(launches, packaged, TimeSpan.FromSeconds(rest), Console.Out);
}

if (audit)
{
    AuditBench.Run(tosses, seed, Console.Out);
    return 0;
}

if (fairness)
{
    FairnessBench.Run(tosses, seed, Console.Out);
    return 0;
}

FrameBench.Run(GameToss.Scene, frames, rounds, Console.Out);
FrameBench.Run(DemoToss.Scene, frames, rounds, Console.Out);
FrameBench.Run(CoinOverTable.Scene, frames, rounds, Console.Out);
return 0;
