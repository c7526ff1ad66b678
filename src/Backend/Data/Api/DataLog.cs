using Backend.Client;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Backend.Data;

/// <summary>Category loggers of the backend log service; silent while the service locator is not set up.</summary>
internal static class DataLog
{
    public static ILogger GetLogger(string category) =>
        TavrixServices.IsInitialized ? TavrixServices.LogService.GetLogger(category) : NullLogger.Instance;
}
