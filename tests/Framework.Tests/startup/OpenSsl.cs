using System.Diagnostics;

namespace Framework.Tests.startup;

/// <summary>Runs Debian's openssl to make DES-CBC vectors; knows when it cannot.</summary>
internal static class OpenSsl
{
    private static readonly Lazy<(string[]? Flags, string? Missing)> Probe = new(Find);

    /// <summary>Null when openssl can encipher DES-CBC here; otherwise why not.</summary>
    public static string? MissingReason => Probe.Value.Missing;

    /// <summary>Base64 of <paramref name="plain"/> enciphered with DES-CBC and PKCS#7 padding (or none).</summary>
    public static string EncryptDesCbc(byte[] plain, byte[] key, byte[] iv, bool pad = true)
    {
        var args = new List<string> { "enc", "-des-cbc", "-K", Convert.ToHexString(key), "-iv", Convert.ToHexString(iv), "-base64", "-A" };
        if (!pad)
            args.Add("-nopad");
        args.AddRange(Probe.Value.Flags ?? []);
        var (code, output, error) = Run(args, plain);
        if (code != 0)
            throw new InvalidOperationException($"openssl failed ({code}): {error}");
        return output.Trim();
    }

    private static (string[]? Flags, string? Missing) Find()
    {
        string[][] choices = [[], ["-provider", "legacy", "-provider", "default"]];
        foreach (var flags in choices)
        {
            try
            {
                var (code, _, _) = Run(["enc", "-des-cbc", "-K", "0123456789ABCDEF", "-iv", "0000000000000000", "-base64", "-A", .. flags], [1, 2, 3]);
                if (code == 0)
                    return (flags, null);
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return (null, "openssl is not installed (apt-get install openssl)");
            }
        }
        return (null, "this openssl cannot encipher DES-CBC, not even with its legacy provider");
    }

    private static (int Code, string Output, string Error) Run(IEnumerable<string> args, byte[] input)
    {
        var info = new ProcessStartInfo("openssl")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEndAsync();
        try
        {
            process.StandardInput.BaseStream.Write(input);
            process.StandardInput.Close();
        }
        catch (IOException)
        {
            // openssl refused the cipher and quit before reading its input; its exit code says so.
        }
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, error.Result);
    }
}

/// <summary>A theory that reports itself skipped, with the reason, when openssl cannot make DES vectors here.</summary>
internal sealed class OpenSslTheoryAttribute : TheoryAttribute
{
    public OpenSslTheoryAttribute()
    {
        if (OpenSsl.MissingReason is { } reason)
            Skip = reason;
    }
}

/// <summary>A fact that reports itself skipped when openssl cannot make DES vectors here.</summary>
internal sealed class OpenSslFactAttribute : FactAttribute
{
    public OpenSslFactAttribute()
    {
        if (OpenSsl.MissingReason is { } reason)
            Skip = reason;
    }
}
