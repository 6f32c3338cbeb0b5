/*
 * Nested data that a template copy must duplicate, not share.
 */
namespace Engine.Tests.Templates;

[Serializable]
public sealed class Settings
{
    public int Level;
    public List<string> Words = [];
}
