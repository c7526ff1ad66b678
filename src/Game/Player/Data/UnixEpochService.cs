namespace Game.Player.Data;

/// <summary>The origin of the backend's timestamps, which count seconds from it.</summary>
public class UnixEpochService
{
    public DateTime UnixEpoch { get; } = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
}
