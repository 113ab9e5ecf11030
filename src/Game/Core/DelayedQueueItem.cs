namespace Veltrane.GameFramework;

/// <summary>A timed main-thread action: due once the game clock reaches <see cref="time"/>.</summary>
public readonly record struct DelayedQueueItem(float time, LoomBase Para);
