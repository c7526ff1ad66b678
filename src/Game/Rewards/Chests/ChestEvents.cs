using Framework;

namespace Game.Rewards.Chests;

/// <summary>The chest popup's coins have landed: the key flies to the episode's gate.</summary>
public readonly record struct ChestCloseEvent : IEvent;
