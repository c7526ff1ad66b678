namespace Backend.Client.Transports;

/// <summary>Temporary stand-in until the shared log utility lands.</summary>
internal static class TransportLog
{
    public static string Reduce(Exception e) => e.GetType().Name + ": " + e.Message;
}
