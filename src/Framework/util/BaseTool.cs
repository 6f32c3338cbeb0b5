using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine.Mathematics;
using Engine.Objects;

namespace GRELK;

/// <summary>
/// Transform tools, a colour parser, a one-level object copier and a running counter, on
/// "CoreRoot" (reached through <see cref="CoreEntry.gBaseTool"/>).
/// </summary>
public sealed class BaseTool : Behaviour
{
    private static BaseTool? m_Instance;

    public int m_intQueueValue = 1;

    static BaseTool() => CoreWorld.Changed += static () => m_Instance = null;

    public BaseTool() => m_Instance = this;

    /// <summary>The tools made last.</summary>
    public static BaseTool? instance => m_Instance;

    /// <summary>The first transform among the active objects of <paramref name="aimObj"/>'s subtree (itself first) named <paramref name="transformName"/>.</summary>
    public static Transform? FindChildTransform(SceneObject? aimObj, string transformName)
    {
        if (aimObj is null)
            return null;
        foreach (var obj in aimObj.Walk(includeInactive: false))
            if (obj.Name == transformName)
                return obj.Transform;
        return null;
    }

    public static void SetPosition(Transform tr, Vector3 pos) => tr.Position = pos;

    public static void SetLocalPosition(Transform tr, Vector3 pos) => tr.LocalPosition = pos;

    public static void ResetTransform(Transform? tr)
    {
        if (tr is null)
            return;
        tr.LocalPosition = Vector3.Zero;
        tr.LocalRotation = Quaternion.Identity;
        tr.LocalScale = Vector3.One;
    }

    /// <summary><paramref name="tr"/> takes <paramref name="target"/>'s local position, rotation and scale.</summary>
    public static void CopyTransform(Transform? tr, Transform? target)
    {
        if (tr is null || target is null)
            return;
        tr.LocalPosition = target.LocalPosition;
        tr.LocalRotation = target.LocalRotation;
        tr.LocalScale = target.LocalScale;
    }

    /// <summary>"r,g,b,a" as integers out of 255; a missing piece or one that is not an integer gives 1.</summary>
    public static Color FormatColor(string col)
    {
        var pieces = (col ?? "").Split(',');
        return new Color(Piece(0), Piece(1), Piece(2), Piece(3));

        float Piece(int i) => i < pieces.Length ? FromatColorComponent(pieces[i]) : 1f;
    }

    /// <summary>The integer value of <paramref name="com"/> divided by 255, or 1 when it is not an integer.</summary>
    public static float FromatColorComponent(string com) =>
        int.TryParse(com, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v / 255f : 1f;

    /// <summary>1 on the first call, then 2, 3, …</summary>
    public int GetIntQueueValue() => m_intQueueValue++;

    public static bool CheckValid(float v, float min, float max) => !float.IsNaN(v) && min <= v && v <= max;

    public static bool CheckValid(int v, int min, int max) => min <= v && v <= max;

    /// <summary>
    /// A new object of <paramref name="src"/>'s exact type whose fields picked by <paramref name="flag"/>
    /// hold the same values; a non-empty array field gets a new array with the same elements, an empty
    /// or absent one stays absent. None for no source or a type without a parameterless constructor.
    /// </summary>
    public static object? DeepCopy(object? src, BindingFlags flag)
    {
        if (src is null)
            return null;
        var type = src.GetType();
        object copy;
        try
        {
            copy = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException or TargetInvocationException or NotSupportedException or ArgumentException)
        {
            return null;
        }
        foreach (var field in type.GetFields(flag))
        {
            if (field.IsLiteral || field.IsInitOnly && field.IsStatic)
                continue;
            var value = field.GetValue(src);
            if (field.FieldType.IsArray)
                value = value is Array { Length: > 0 } array ? array.Clone() : null;
            field.SetValue(copy, value);
        }
        return copy;
    }
}
