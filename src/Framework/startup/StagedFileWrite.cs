using System.Security.Cryptography;
using Engine.Routines;
using Engine.Work;

namespace GRELK;

/// <summary>
/// One downloaded body checked against its manifest entry (size, and MD5 when the stamp is one) and
/// written into staging, away from the frame thread, so that the checks and disk writes of many
/// files run side by side with the downloads. A routine yields it and reads <see cref="Problem"/>.
/// </summary>
public sealed class StagedFileWrite : IPendingOperation
{
    private readonly Task<string?> _task;

    private StagedFileWrite(Task<string?> task) => _task = task;

    public bool IsDone => _task.IsCompleted;

    /// <summary>How the body differs from the manifest's entry (it was not written), or null.</summary>
    public string? Mismatch => _task.IsCompletedSuccessfully ? _task.Result : null;

    /// <summary>Why the disk did not take the file, or null.</summary>
    public string? DiskError => _task.IsFaulted ? _task.Exception?.GetBaseException().Message : null;

    public static StagedFileWrite Start(IWorkRunner work, byte[] body, long size, string stamp, string path) =>
        new(work.Run(() =>
        {
            if (body.Length != size)
                return $"{body.Length} bytes where the manifest gives {size}";
            if (!MatchesStamp(stamp, body))
                return "its MD5 differs from the manifest's";
            StagingSwap.WriteAtomically(path, body);
            return (string?)null;
        }));

    /// <summary>
    /// Stamps written by our publisher are the MD5 of the file; any other stamp is only a version
    /// mark and matches every body.
    /// </summary>
    public static bool MatchesStamp(string stamp, byte[] body)
    {
        if (stamp.Length != 32 || !stamp.All(Uri.IsHexDigit))
            return true;
        return string.Equals(Convert.ToHexStringLower(MD5.HashData(body)), stamp, StringComparison.OrdinalIgnoreCase);
    }
}
