/*
 * Records calls as text in Calls, usually the method name and its arguments, so that a test can
 * compare what ran and in which order. Count and Shared add no entry.
 */
using Engine.Objects;
using Engine.Templates;

namespace Engine.Tests.UI;

/// <summary>A component whose methods stored listeners call, with the kinds of member they must not reach.</summary>
public sealed class ListenerRecorder : Behaviour
{
    [TemplateIgnore]
    public List<string> Calls = [];

    public int Number { get; set; }

    public void Press() => Calls.Add("Press");

    public void Pick(int n) => Calls.Add($"Pick {n}");

    /// <summary>
    /// Invariant formatting keeps the decimal point the same in every culture, so 1.5 is recorded
    /// as "Zoom 1.5".
    /// </summary>
    public void Zoom(float f) => Calls.Add(FormattableString.Invariant($"Zoom {f}"));

    public void Say(string s) => Calls.Add($"Say {s}");

    public void Switch(bool b) => Calls.Add($"Switch {b}");

    public int Count() => Calls.Count;

    public void Twice(int a, int b) => Calls.Add($"Twice {a} {b}");

    public void Generic<T>() => Calls.Add(typeof(T).Name);

    public static void Shared() { }

    internal void Hidden() => Calls.Add("Hidden");
}
