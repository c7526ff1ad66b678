using System.Net.NetworkInformation;
using Framework;
using Microsoft.Extensions.Logging;

namespace Backend.Client;

/// <summary>Category loggers from one factory, created on first use.</summary>
public abstract class AbstractLogService : ILogService
{
    private ILoggerFactory? _factory;

    protected abstract ILoggerFactory CreateLoggerFactory();

    private ILoggerFactory Factory => _factory ??= CreateLoggerFactory();

    public ILogger GetLogger(string categoryName) => Factory.CreateLogger(categoryName);

    public ILogger GetLogger<T>() => Factory.CreateLogger(typeof(T).FullName ?? typeof(T).Name);
}

/// <summary>Loggers over the engine console.</summary>
public sealed class EngineLogService : AbstractLogService
{
    protected override ILoggerFactory CreateLoggerFactory() => EngineLoggerFactory.Default;
}

/// <summary>Loggers from a given factory (tests, tools).</summary>
public sealed class FactoryLogService : AbstractLogService
{
    private readonly ILoggerFactory _factory;

    public FactoryLogService(ILoggerFactory factory)
    {
        _factory = factory;
    }

    protected override ILoggerFactory CreateLoggerFactory() => _factory;
}

/// <summary>True unless the platform reports no usable network at all.</summary>
public sealed class EngineInternetReachabilityProvider : IInternetReachabilityProvider
{
    public bool IsInternetAvailable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException)
            {
                return true;
            }
        }
    }
}
