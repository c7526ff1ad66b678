namespace Backend.Client;

public enum TavrixProjectMode
{
    Live = 0,
    Dev = 1,
}

/// <summary>The backend project a client talks to.</summary>
public record struct TavrixProjectInfo(string? ProjectID, string? ClientKey, TavrixProjectMode Mode);
