namespace VarnLib;

/// <summary>
/// The completion of every load: it receives a loaded bundle, an asset, a flag or null. Callbacks of
/// one bundle request combine into one multicast list.
/// </summary>
public delegate void LoadedCallback(object? data);
