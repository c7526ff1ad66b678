namespace Framework.Analytics;

/// <summary>Receives each marketing attribution the app's attribution tracker gets.</summary>
public interface IAttributionReceiver
{
    void SetAttribution(IDictionary<string, object?> attribution);
}
