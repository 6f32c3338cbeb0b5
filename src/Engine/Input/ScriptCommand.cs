using System.Numerics;

namespace Engine.Input;

/// <summary>One line of an input script.</summary>
public readonly record struct ScriptCommand(ScriptVerb Verb, int Line, ScriptSpace Space = ScriptSpace.Screen, Vector3 Point = default, int Frames = 0, Key Key = Key.None, float Amount = 0, string? Text = null);
