using System.Reflection;

namespace CoinToss.WindowTests.Support;

/// <summary>The built game: CoinToss.dll from src/CoinToss.App, or the file COINTOSS_APP names.</summary>
public static class AppExecutable
{
    public static string AssemblyPath
    {
        get
        {
            var overridden = Environment.GetEnvironmentVariable("COINTOSS_APP");
            if (!string.IsNullOrEmpty(overridden))
            {
                return overridden;
            }

            return typeof(AppExecutable).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .Single(a => a.Key == "AppAssemblyPath").Value!;
        }
    }

    /// <summary>Runs the app to completion with the given arguments.</summary>
    public static CommandResult Run(IReadOnlyDictionary<string, string?> environment, TimeSpan timeout, params string[] arguments)
    {
        Assert.True(File.Exists(AssemblyPath), "The app is not built at " + AssemblyPath);
        return CommandRunner.Run("dotnet", [AssemblyPath, .. arguments], environment, timeout);
    }
}
