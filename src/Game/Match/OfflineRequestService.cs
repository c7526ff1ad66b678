namespace Game.Match;

/// <summary>Keeps a round's taps and hints for re-sending after a reconnect.</summary>
public class OfflineRequestService
{
}
