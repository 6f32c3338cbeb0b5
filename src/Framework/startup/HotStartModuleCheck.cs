namespace GRELK;

/// <summary>
/// The hot start's check of its code module before anything of it loads: the signature by the
/// build's key, then the unscrambled image. It may run on a worker while the frame thread loads
/// the metadata files; <see cref="Run"/> on the frame thread then waits for it, or does it there
/// if the worker has not begun.
/// </summary>
internal sealed class HotStartModuleCheck
{
    private readonly byte[]? _module;
    private readonly byte[]? _signature;
    private readonly string _where;
    private readonly string _publicKey;
    private readonly string _scrambleKey;
    private readonly Lock _gate = new();
    private bool _done;

    /// <summary>Takes what the check needs now, on the frame thread (the build's keys may change later).</summary>
    public HotStartModuleCheck(string where, Engine.Web.WebRequest module, Engine.Web.WebRequest signature)
    {
        _where = where;
        _module = module.HasError ? null : module.Bytes;
        _signature = signature.HasError ? null : signature.Bytes;
        _publicKey = BuildSettings.Current.CodeSigningPublicKey;
        _scrambleKey = BuildSettings.Current.EncryptKey;
    }

    /// <summary>Why the module may not be loaded, or null once it checked out.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The unscrambled image of a module that checked out.</summary>
    public byte[]? Image { get; private set; }

    /// <summary>Does the check once; a second call (or one while a worker does it) waits for that one's result.</summary>
    public HotStartModuleCheck Run()
    {
        lock (_gate)
        {
            if (_done)
                return this;
            _done = true;
            // The signature covers the exact bytes served.
            if (_module is null)
                Refusal = $"it could not be read from {_where}";
            else if (_signature is null)
                Refusal = "it has no signature";
            else if (!Engine.Code.ModuleSignature.Verify(_module, _signature, _publicKey))
                Refusal = "its signature does not match the build's code-signing key";
            else
            {
                try
                {
                    Image = AssetCipher.Scramble(_module, _scrambleKey);
                }
                catch (Exception e) when (e is FormatException or OverflowException)
                {
                    Refusal = e.Message;
                }
            }
            return this;
        }
    }
}
