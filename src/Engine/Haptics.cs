namespace Engine;

/// <summary>How strong a haptic pulse is.</summary>
public enum HapticImpact
{
    Light,
    Medium,
    Heavy,
}

/// <summary>
/// The device's vibration motor. A desktop has none: this stand-in takes the pulses the game asks for and
/// tells whoever listens (tests, a gamepad rumble one day), so that callers ask as they would on a phone.
/// </summary>
public sealed class Haptics
{
    /// <summary>Pulses asked for so far.</summary>
    public int Pulses { get; private set; }

    /// <summary>The strength of the last pulse; none before the first.</summary>
    public HapticImpact? LastImpact { get; private set; }

    /// <summary>Raised on the caller's thread for every pulse.</summary>
    public event Action<HapticImpact>? Pulsed;

    public void Impact(HapticImpact impact)
    {
        Pulses++;
        LastImpact = impact;
        Pulsed?.Invoke(impact);
    }
}
