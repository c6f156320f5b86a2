namespace WardZero.Engine.Services;

/// <summary>Platform services by interface (ads, consent, sign-in, cloud, notifications, OS).</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = [];

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    public T? TryGet<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool Has<T>() where T : class => services.ContainsKey(typeof(T));

    /// <summary>The registered <typeparamref name="T"/>; when there is none, the one <paramref name="create"/> makes, registered first.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        var s = TryGet<T>();
        if (s is null) Set(s = create());
        return s;
    }
}
