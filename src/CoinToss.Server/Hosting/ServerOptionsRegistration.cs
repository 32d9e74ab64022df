using CoinToss.Server.Options;
using Microsoft.Extensions.Options;

namespace CoinToss.Server.Hosting;

/// <summary>
/// Every settings section is bound the one way: its options class, bound from its section, checked
/// by the class's own rules when the server starts. What the host needs while it is still being built
/// (keys, Kestrel's limits) is read through <see cref="ReadSettings{T}"/>, which binds and checks alike.
/// </summary>
internal static class ServerOptionsRegistration
{
    public static IServiceCollection AddServerOptions(this IServiceCollection services, IConfiguration configuration, string dataDirectory)
    {
        services.AddSettings<ServerOptions>(configuration)
            .PostConfigure(server => server.DataDirectory = dataDirectory);
        services.AddSettings<StorageOptions>(configuration);
        services.AddSettings<AdminOptions>(configuration);
        services.AddSettings<SessionLifetimeOptions>(configuration);
        services.AddSettings<ProtocolOptions>(configuration);
        services.AddSettings<GamesOptions>(configuration);
        services.AddSettings<MetricsOptions>(configuration);
        services.AddSettings<BudgetOptions>(configuration);
        return services;
    }

    /// <summary>A section bound and checked now, for the parts of the host that are set up before it starts.</summary>
    public static T ReadSettings<T>(this IConfiguration configuration)
        where T : class, ISettingsSection, new()
    {
        var settings = new T();
        configuration.GetSection(T.Section).Bind(settings);
        var problems = settings.Problems().ToList();
        return problems.Count == 0 ? settings : throw new OptionsValidationException(T.Section, typeof(T), problems);
    }

    private static OptionsBuilder<T> AddSettings<T>(this IServiceCollection services, IConfiguration configuration)
        where T : class, ISettingsSection
    {
        return services.AddOptions<T>()
            .Bind(configuration.GetSection(T.Section))
            .CheckedBy(settings => settings.Problems().ToList())
            .ValidateOnStart();
    }

    private static OptionsBuilder<T> CheckedBy<T>(this OptionsBuilder<T> builder, Func<T, List<string>> problems)
        where T : class
    {
        builder.Services.AddSingleton<IValidateOptions<T>>(new SectionRules<T>(builder.Name, problems));
        return builder;
    }

    /// <summary>The options framework's hook for a section's rules: every failed rule, not only the first.</summary>
    private sealed class SectionRules<T>(string? name, Func<T, List<string>> problems) : IValidateOptions<T>
        where T : class
    {
        public ValidateOptionsResult Validate(string? optionsName, T options)
        {
            if (name is not null && name != optionsName)
            {
                return ValidateOptionsResult.Skip;
            }

            var found = problems(options);
            return found.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(found);
        }
    }
}
