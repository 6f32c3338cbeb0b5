/*
 * Tells InputScriptPlayer how to run each command that InputScript parsed.
 */
namespace Engine.Input;

public enum ScriptVerb
{
    Wait,
    PointerDown,
    PointerMove,
    PointerUp,
    Click,
    KeyDown,
    KeyUp,
    KeyPress,
    Wheel,
    Drop,
    Screenshot,
    Log,
    Quit,
}
