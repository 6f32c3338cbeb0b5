namespace Engine.Code;

/// <summary>A code module could not be loaded: no valid image, a name already taken, or the runtime refused it.</summary>
public sealed class CodeModuleException : Exception
{
    public CodeModuleException(string message)
        : base(message)
    {
    }

    public CodeModuleException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
