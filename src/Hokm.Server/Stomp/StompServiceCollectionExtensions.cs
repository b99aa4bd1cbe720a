using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Hokm.Server.Stomp;

public static class StompServiceCollectionExtensions
{
    /// <summary>
    /// Registers the broker (<see cref="IStompBroker"/>), the router, the default subscription policy (unless an
    /// <see cref="ISubscriptionPolicy"/> is registered already), no faults (unless an <see cref="IStompFaults"/> is
    /// registered already) and the endpoint. The host registers its own
    /// <see cref="IStompAuthenticator"/>.
    /// </summary>
    public static IServiceCollection AddStomp(this IServiceCollection services, Action<StompOptions>? configure = null) =>
        services.AddStomp((_, options) => configure?.Invoke(options));

    /// <summary>As <see cref="AddStomp(IServiceCollection, Action{StompOptions}?)"/>, with options drawn from other services.</summary>
    public static IServiceCollection AddStomp(this IServiceCollection services, Action<IServiceProvider, StompOptions> configure)
    {
        services.AddSingleton(sp =>
        {
            var options = new StompOptions();
            configure(sp, options);
            return options;
        });
        services.TryAddSingleton<StompRouter>();
        services.TryAddSingleton<StompSubscriptionPolicy>();
        services.TryAddSingleton<ISubscriptionPolicy>(sp => sp.GetRequiredService<StompSubscriptionPolicy>());
        services.TryAddSingleton<StompBroker>();
        services.TryAddSingleton<IStompBroker>(sp => sp.GetRequiredService<StompBroker>());
        services.TryAddSingleton<IStompFaults, NoStompFaults>();
        services.TryAddSingleton<StompEndpoint>();
        return services;
    }
}
