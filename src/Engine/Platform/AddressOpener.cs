using System.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// Opens web and mail addresses with the operating system. The address is checked first and handed
/// over as one argument, never inside a shell command line, so an address cannot run a program.
/// </summary>
internal static class AddressOpener
{
    private static readonly string[] AllowedSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    /// <summary>Accepts absolute http, https and mailto addresses; <paramref name="reason"/> says why others fail.</summary>
    public static bool TryParse(string? address, out Uri uri, out string reason)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address))
        {
            reason = "the address is empty";
            return false;
        }
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed))
        {
            reason = "it is not an absolute address";
            return false;
        }
        if (Array.IndexOf(AllowedSchemes, parsed.Scheme) < 0)
        {
            reason = $"the scheme '{parsed.Scheme}' is not opened (only http, https and mailto)";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }

    /// <summary>The command that opens <paramref name="uri"/> on <paramref name="platform"/>.</summary>
    public static ProcessStartInfo CreateStartInfo(Uri uri, PlatformKind platform)
    {
        switch (platform)
        {
            case PlatformKind.Windows or PlatformKind.WindowsEditor:
                // The shell opens the address with the registered handler; the scheme check above keeps it to web and mail.
                return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            case PlatformKind.Mac or PlatformKind.MacEditor:
                return WithArgument("open", uri);
            default:
                return WithArgument("xdg-open", uri);
        }
    }

    private static ProcessStartInfo WithArgument(string program, Uri uri)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    /// <summary>Starts the operating system's opener and does not wait for it.</summary>
    public static bool Launch(Uri uri, PlatformKind platform)
    {
        using var process = Process.Start(CreateStartInfo(uri, platform));
        return process is not null || platform is PlatformKind.Windows or PlatformKind.WindowsEditor;
    }
}
