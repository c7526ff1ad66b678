namespace Backend.Client.Platform;

/// <summary>The publisher portal's current user, as the portal's SDK reports it.</summary>
public static class RizozaCurrentUser
{
    public static long GetUserId() => RizozaSdk.CurrentUserId;
}
