namespace Engine.Pooling;

/// <summary>How one per-template pool of a <see cref="SpawnPool"/> behaves.</summary>
/// <param name="PreloadCount">Copies made idle as soon as the pool is created.</param>
/// <param name="InstanceLimit">Most copies alive at once (spawned and idle); 0 for no limit.</param>
/// <param name="ReuseOldestAtLimit">At the limit, take back the longest-spawned copy instead of refusing the spawn.</param>
public readonly record struct TemplatePoolSettings(int PreloadCount = 0, int InstanceLimit = 0, bool ReuseOldestAtLimit = false);
