using System.Diagnostics;

namespace Shared;

/// <summary>Starts the test assembly this file is compiled into as a separate process in one of its helper modes.</summary>
internal static class ChildProcess
{
    public static Process Start(params string[] args) => Start(redirectStandardError: true, args);

    /// <summary>Redirect standard error only when the caller reads it: an unread pipe fills and stops the child.</summary>
    public static Process Start(bool redirectStandardError, params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
            host = "dotnet";
        var info = new ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = redirectStandardError,
            RedirectStandardInput = true,
        };
        info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        return Process.Start(info) ?? throw new InvalidOperationException("the helper process did not start");
    }
}
