namespace GRELK;

/// <summary>The hot start's check of its code module (see <see cref="CodeModuleCheck{TSelf}"/>).</summary>
internal sealed class HotStartModuleCheck(string where, Engine.Web.WebRequest module, Engine.Web.WebRequest signature)
    : CodeModuleCheck<HotStartModuleCheck>(module, signature)
{
    protected override string Unfetched(string fetchError) => $"it could not be read from {where}";

    protected override string Unsigned => "it has no signature";

    protected override string BadSignature => "its signature does not match the build's code-signing key";
}
