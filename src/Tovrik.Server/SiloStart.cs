using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Tovrik.Server;

/// <summary>
/// Starts the silo's hosted services behind the web host instead of ahead of it: the host's start
/// returns once Kestrel listens, so the update site serves while the silo comes up (about a quarter
/// of a second), and <see cref="Started"/> ends when the silo is up. The game's websocket is opened
/// only then.
/// </summary>
internal sealed class SiloStart
{
    private readonly TaskCompletionSource m_started = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private SiloStart()
    {
    }

    /// <summary>The silo's start: done, failed with its exception, or cancelled.</summary>
    public Task Started => m_started.Task;

    /// <summary>
    /// Replaces the hosted services registered since <paramref name="before"/> was taken (the
    /// silo's) by one that starts them, in their order, on the thread pool.
    /// </summary>
    public static SiloStart Defer(IServiceCollection services, IReadOnlyCollection<ServiceDescriptor> before, CancellationToken ct)
    {
        var start = new SiloStart();
        ServiceDescriptor[] silo = [.. services.Where(d => d.ServiceType == typeof(IHostedService) && !before.Contains(d))];
        if (silo.Length == 0)
        {
            start.m_started.SetResult();
            return start;
        }
        foreach (ServiceDescriptor d in silo)
            services.Remove(d);
        services.AddSingleton<IHostedService>(sp => new Behind(start, sp, silo, ct));
        return start;
    }

    private static IHostedService Create(IServiceProvider sp, ServiceDescriptor d) =>
        (IHostedService)(d.ImplementationInstance ?? d.ImplementationFactory?.Invoke(sp) ?? ActivatorUtilities.CreateInstance(sp, d.ImplementationType!));

    // The silo's services are made on the thread pool too: making the silo builds most of its runtime.
    private sealed class Behind(SiloStart owner, IServiceProvider sp, ServiceDescriptor[] silo, CancellationToken ct) : IHostedService
    {
        private Task m_start = Task.CompletedTask;
        private readonly List<IHostedService> m_services = [];

        public Task StartAsync(CancellationToken cancellationToken)
        {
            m_start = Task.Run(async () =>
            {
                foreach (ServiceDescriptor d in silo)
                {
                    IHostedService service = Create(sp, d);
                    lock (m_services)
                        m_services.Add(service);
                    if (service is IHostedLifecycleService lifecycle)
                        await lifecycle.StartingAsync(ct);
                    await service.StartAsync(ct);
                    if (service is IHostedLifecycleService started)
                        await started.StartedAsync(ct);
                }
            }, ct);
            _ = m_start.ContinueWith(t =>
            {
                if (t.IsCanceled)
                    owner.m_started.TrySetCanceled();
                else if (t.Exception is { } e)
                    owner.m_started.TrySetException(e.InnerExceptions);
                else
                    owner.m_started.TrySetResult();
            }, TaskScheduler.Default);
            return Task.CompletedTask;
        }

        public async Task StopAsync(CancellationToken cancellationToken)
        {
            // A start still under way ends first (or the host's shutdown time runs out); a service whose
            // start failed still gets its stop, as the host gives it.
            await Task.WhenAny(m_start, Task.Delay(Timeout.Infinite, cancellationToken));
            IHostedService[] made;
            lock (m_services)
                made = [.. m_services];
            for (int i = made.Length - 1; i >= 0; i--)
            {
                IHostedService service = made[i];
                if (service is IHostedLifecycleService lifecycle)
                    await lifecycle.StoppingAsync(cancellationToken);
                await service.StopAsync(cancellationToken);
                if (service is IHostedLifecycleService stopped)
                    await stopped.StoppedAsync(cancellationToken);
            }
        }
    }
}
