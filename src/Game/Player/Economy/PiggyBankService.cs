namespace Game.Player.Economy;

/// <summary>The piggy bank of the lobby. Its place in the scene container exists; its behaviour comes with its subsystem.</summary>
public sealed class PiggyBankService : Game.Shell.SceneBoundService
{
}
