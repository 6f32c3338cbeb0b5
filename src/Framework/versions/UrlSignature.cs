/*
 * Hashes the query values of an address; keys only set their order and are not hashed. An empty
 * address or a part without '=' is logged and gives "".
 */
using System.Globalization;
using System.Text;

namespace GRELK;

/// <summary>
/// The signature of an address's query: the values ordered by their keys, joined, followed by the
/// signing key, through <see cref="Md5Util.MD5Encrypt"/>.
/// </summary>
public static class UrlSignature
{
    public static string Sign(string? url, string signingKey, CultureInfo culture)
    {
        if (string.IsNullOrEmpty(url))
        {
            LogMgr.VelmoError("url 空");
            return "";
        }
        // Without exactly one '?', the whole string is split as the query.
        var query = url.Count(c => c == '?') == 1 ? url[(url.IndexOf('?') + 1)..] : url;
        var pairs = new List<(string Key, string Value)>();
        foreach (var part in query.Split('&'))
        {
            // Only the first '=' splits: "a=b=c" gives the value "b=c".
            var equals = part.IndexOf('=');
            if (equals < 0)
            {
                LogMgr.VelmoError($"url sign: the part '{part}' has no '='");
                return "";
            }
            pairs.Add((part[..equals], part[(equals + 1)..]));
        }
        var comparer = StringComparer.Create(culture, ignoreCase: false);
        var text = new StringBuilder();
        // The culture's sort order shapes the signature; repeated keys keep their address order.
        // "b=2&a=1" appends "12".
        foreach (var (_, value) in pairs.OrderBy(p => p.Key, comparer))
            text.Append(value);
        text.Append(signingKey);
        return Md5Util.MD5Encrypt(text.ToString());
    }
}
