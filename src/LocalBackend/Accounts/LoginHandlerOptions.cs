namespace LocalBackend.Accounts;

/// <summary>Settings of the login vocabulary.</summary>
public sealed class LoginHandlerOptions
{
    /// <summary>The project's client key every unauthorized request must carry; none accepts any.</summary>
    public string? ClientKey { get; init; }

    /// <summary>The development backend's client key, accepted beside <see cref="ClientKey"/> where this backend serves as that one too.</summary>
    public string? DevelopmentClientKey { get; init; }

    /// <summary>
    /// Whether this backend was started for development: only then are "debug.*" actions served, and only to
    /// sessions of <see cref="DevelopmentClientKey"/>. Every copy of the game carries that key, so the key alone
    /// proves no developer; off by default.
    /// </summary>
    public bool ServeDebugActions { get; init; }

    /// <summary>Told of each login (the game server adds "isInRoom" and rejoins the player's room).</summary>
    public ILoginListener? LoginListener { get; init; }

    /// <summary>New accounts one source may register per window.</summary>
    public RateLimit Registrations { get; init; } = new(30, TimeSpan.FromMinutes(10));

    /// <summary>Wrong passwords, restore tokens and binding proofs one source may try at one account or provider login per window.</summary>
    public RateLimit FailedLogins { get; init; } = new(20, TimeSpan.FromMinutes(1));

    /// <summary>Provider entries one registration may carry.</summary>
    public int MaxAuthEntries { get; init; } = 16;

    /// <summary>Attribute keys one "attr.getMulti" may ask for.</summary>
    public int MaxAttributeKeys { get; init; } = 64;

    /// <summary>Installations (each with its own password) an account keeps; the least recently used goes.</summary>
    public int MaxCredentialsPerAccount { get; init; } = 8;

    /// <summary>
    /// A session of another installation that has sent nothing for this long no longer holds its
    /// account: a new login closes it ("logoutInProgress" until it has closed).
    /// </summary>
    public TimeSpan IdleSessionAfter { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>How many received envelopes <see cref="LoginMessageHandler.Received"/> keeps (tests); 0 keeps none.</summary>
    public int KeptEnvelopes { get; init; }

    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;
}
