/*
 * An enum whose Loud is nonzero, so losing it shows.
 */
namespace Engine.Tests.Templates;

public enum LogLevelKind
{
    Quiet,
    Loud,
}
