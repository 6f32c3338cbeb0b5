namespace VarnLib;

/// <summary>Progress of a loader, 0 to 1.</summary>
public delegate void ProgressHandle(Loader loader, float rate);
