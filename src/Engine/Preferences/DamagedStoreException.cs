namespace Engine.Preferences;

/// <summary>Raised inside the store when its file fails the integrity check; never leaves the store.</summary>
internal sealed class DamagedStoreException(string message) : Exception(message);
