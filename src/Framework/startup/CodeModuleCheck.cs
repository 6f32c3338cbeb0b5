using Engine.Web;
using Engine.Work;

namespace GRELK;

/// <summary>
/// The check of a downloaded code module before anything of it loads: its signature by the build's
/// key over exactly the bytes served, then its unscrambled image. It may run on a worker while the
/// frame thread does other start-up work; <see cref="Run"/> on the frame thread then waits for it,
/// or does it there if the worker has not begun. Each start-up step words its own refusals.
/// </summary>
internal abstract class CodeModuleCheck<TSelf> where TSelf : CodeModuleCheck<TSelf>
{
    private readonly byte[]? _module;
    private readonly string? _fetchError;
    private readonly byte[]? _signature;
    private readonly string _publicKey;
    private readonly string _scrambleKey;
    private readonly Lock _gate = new();
    private bool _done;

    /// <summary>Takes what the check needs now, on the frame thread (the build's keys may change later).</summary>
    protected CodeModuleCheck(WebRequest module, WebRequest signature)
    {
        _fetchError = module.HasError ? module.Error ?? "" : null;
        _module = module.HasError ? null : module.Bytes;
        _signature = signature.HasError ? null : signature.Bytes;
        _publicKey = BuildSettings.Current.CodeSigningPublicKey;
        _scrambleKey = BuildSettings.Current.EncryptKey;
    }

    /// <summary>Why the module may not be loaded, or null once it checked out.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The unscrambled image of a module that checked out.</summary>
    public byte[]? Image { get; private set; }

    /// <summary>
    /// Once both files are in, a check made by <paramref name="make"/> starts on a worker; null
    /// until then.
    /// </summary>
    public static TSelf? StartOnceFetched(IWorkRunner work, WebRequest module, WebRequest signature, Func<TSelf> make)
    {
        if (!module.IsDone || !signature.IsDone)
            return null;
        var check = make();
        _ = work.Run(check.Run);
        return check;
    }

    /// <summary>Does the check once; a second call (or one while a worker does it) waits for that one's result.</summary>
    public TSelf Run()
    {
        lock (_gate)
        {
            if (!_done)
            {
                _done = true;
                Check();
            }
            return (TSelf)this;
        }
    }

    /// <summary>The refusal of a module that could not be fetched (<paramref name="fetchError"/> says why).</summary>
    protected abstract string Unfetched(string fetchError);

    /// <summary>The refusal of a module served without a signature.</summary>
    protected abstract string Unsigned { get; }

    /// <summary>The refusal of a module whose signature is not the build key's over its bytes.</summary>
    protected abstract string BadSignature { get; }

    /// <summary>Further checks of an image that checked out; called under the check's lock.</summary>
    protected virtual void Checked(byte[] image)
    {
    }

    private void Check()
    {
        if (_module is null)
            Refusal = Unfetched(_fetchError ?? "");
        else if (_signature is null)
            Refusal = Unsigned;
        else if (!Engine.Code.ModuleSignature.Verify(_module, _signature, _publicKey))
            Refusal = BadSignature;
        else
        {
            try
            {
                Image = AssetCipher.Scramble(_module, _scrambleKey);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                // A scramble key the build settings cannot give.
                Refusal = e.Message;
                return;
            }
            Checked(Image);
        }
    }
}
