namespace Game.Player.Economy;

/// <summary>The lobby's coin display. Its place in the scene container exists; its behaviour comes with its subsystem.</summary>
public sealed class CurrencyService : Game.Shell.SceneBoundService
{
}
