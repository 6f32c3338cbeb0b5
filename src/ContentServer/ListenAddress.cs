using System.Net;
using Microsoft.AspNetCore.Http;

namespace ContentServer;

/// <summary>
/// Checks a listen address before the web server sees it: the server turns a bad port into an
/// unhandled exception and a malformed host into "every interface".
/// </summary>
public static class ListenAddress
{
    /// <summary>Null when <paramref name="url"/> can be listened on, otherwise why not, in one line.</summary>
    public static string? Problem(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
            return "an empty address";
        BindingAddress address;
        try
        {
            address = BindingAddress.Parse(url);
        }
        catch (FormatException)
        {
            return $"'{url}' is not an address like http://127.0.0.1:5181";
        }
        if (address.IsUnixPipe || address.IsNamedPipe)
            return $"'{url}' is a pipe, not a network address";
        if (address.Scheme is not ("http" or "https"))
            return $"'{url}' does not start with http:// or https://";
        if (!IsHost(address.Host))
            return $"'{url}' has no valid host";
        if (address.Port is < 0 or > IPEndPoint.MaxPort)
            return $"'{url}' needs a port from 0 to {IPEndPoint.MaxPort}";
        if (!string.IsNullOrEmpty(address.PathBase))
            return $"'{url}' has a path; give only scheme, host and port";
        return null;
    }

    private static bool IsHost(string host)
    {
        if (host is "*" or "+" or "localhost")
            return true;
        if (host.StartsWith('['))
            return host.EndsWith(']') && IPAddress.TryParse(host[1..^1], out var v6) && v6.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6;
        return Uri.CheckHostName(host) is UriHostNameType.IPv4 or UriHostNameType.Dns;
    }
}
