namespace Engine.Web;

/// <summary>What an address names: a web resource, a local file, or nothing usable.</summary>
internal enum WebAddressKind
{
    Invalid,
    Http,
    File,
}
