using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Animation;
using Engine.Objects;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;

namespace GRELK;

/// <summary>
/// Shared tools of the framework and content code: scene-tree search, visibility and layer rules,
/// tween and armature shortcuts, byte and text conversions, server-to-client coordinates, ground
/// height, image loading, appending to a file and the resource cipher.
/// </summary>
public static partial class CommonTools
{
    /// <summary>The local z that hides an object by moving it far behind everything.</summary>
    public const float HiddenDepth = -100000f;

    public const string UILayer = "UI";
    public const string OutUILayer = "outui";
    public const string EffectLayer = "effect";
    public const string GroundLayer = "ground";

    /// <summary>Objects whose name holds this always go to the "effect" layer.</summary>
    public const string EffectNameMark = "Effect_";

    public static string CONFIG_DIR = "Data/";

    /// <summary>Scratch position of the visibility tools.</summary>
    public static Vector3 TempPos = Vector3.Zero;

    /// <summary>Client units per server unit.</summary>
    public static float scaleRatio = 0.001f;

    /// <summary>DES initialisation vector of the resource cipher (a build setting).</summary>
    public static byte[] Keys => BuildSettings.Current.Keys;

    // ---- scene-tree search and building

    /// <summary>
    /// The first descendant named <paramref name="name"/>, depth first in child order (a child is
    /// tested before its subtree); inactive objects too; never <paramref name="transform"/> itself.
    /// </summary>
    public static Transform? DeepFindChild(Transform? transform, string name)
    {
        if (transform is null)
            return null;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.SceneObject.Name == name)
                return child;
            if (DeepFindChild(child, name) is { } found)
                return found;
        }
        return null;
    }

    public static Transform? FindChild(Transform? transform, string name) => DeepFindChild(transform, name);

    /// <summary>The nearest ancestor named <paramref name="name"/>.</summary>
    public static Transform? FindComponentInParentDeepSearch(Transform? transform, string name)
    {
        for (var t = transform?.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.Name == name)
                return t;
        return null;
    }

    /// <summary>The <typeparamref name="T"/> of the object at the child name or slash path <paramref name="name"/> below <paramref name="transform"/>.</summary>
    public static T? FindComponent<T>(Transform? transform, string name) where T : class =>
        transform?.Find(name)?.SceneObject.GetComponent<T>();

    /// <summary>The first <typeparamref name="T"/> among the active objects of the subtree (the object first) named <paramref name="name"/>.</summary>
    public static T? FindComponentDeepSearch<T>(Transform? transform, string name) where T : class
    {
        if (transform is null)
            return null;
        foreach (var obj in transform.SceneObject.Walk(includeInactive: false))
            if (obj.Name == name && obj.GetComponent<T>() is { } found)
                return found;
        return null;
    }

    /// <summary>The object's <typeparamref name="T"/>, added when missing; none for no object.</summary>
    public static T? GetARequiredComponent<T>(SceneObject? obj) where T : Component, new() =>
        obj is null ? null : obj.GetComponent<T>() ?? obj.AddComponent<T>();

    public static void CleanUpChild(Transform? parent)
    {
        if (parent is null)
            return;
        for (var i = parent.ChildCount - 1; i >= 0; i--)
            parent.World.Destroy(parent.GetChild(i).SceneObject);
    }

    public static void HideChild(Transform? parent)
    {
        if (parent is null)
            return;
        for (var i = 0; i < parent.ChildCount; i++)
            parent.GetChild(i).SceneObject.SetActive(false);
    }

    public static void ApplyAllItem<T>(IEnumerable<T> sourceList, Action<T> action)
    {
        foreach (var item in sourceList)
            action(item);
    }

    // ---- visibility and layers

    /// <summary>Shows (local z 0) or hides (local z −100000) the object, keeping its local x and y.</summary>
    public static void SetRenderActive(Transform tran, bool flag)
    {
        TempPos = tran.LocalPosition;
        TempPos.Z = flag ? 0f : HiddenDepth;
        tran.LocalPosition = TempPos;
    }

    /// <summary>As <see cref="SetRenderActive"/>, with the object's canvas group alpha set to 1 or 0 first.</summary>
    public static void SetSubRenderActive(Transform tran, bool flag)
    {
        if (tran.SceneObject.GetComponent<CanvasGroup>() is { } group)
            group.Alpha = flag ? 1f : 0f;
        SetRenderActive(tran, flag);
    }

    public static bool IsRenderActive(Transform tran) => tran.LocalPosition.Z != HiddenDepth;

    /// <summary>The object takes the named layer, then every active object of its subtree does; an unknown name changes nothing.</summary>
    public static void SetLayer(Transform trans, string layerName)
    {
        var layer = trans.World.Layers.NameToLayer(layerName);
        if (layer < 0)
            return;
        trans.SceneObject.Layer = layer;
        foreach (var obj in trans.SceneObject.Walk(includeInactive: false))
            obj.Layer = layer;
    }

    /// <summary>The object and all its descendants, active or not, take <paramref name="layer"/>.</summary>
    public static void SetLayer(SceneObject go, int layer)
    {
        foreach (var obj in go.Walk(includeInactive: true))
            obj.Layer = layer;
    }

    /// <summary>
    /// Over the subtree: objects named in <paramref name="nodes"/> take <paramref name="layer"/>;
    /// objects whose name holds "Effect_" take "effect" whatever the set says. Nothing for no set.
    /// </summary>
    public static void SetLayer(SceneObject go, int layer, HashSet<string>? nodes)
    {
        if (nodes is not { Count: > 0 })
            return;
        var effect = go.World.Layers.NameToLayer(EffectLayer);
        foreach (var obj in go.Walk(includeInactive: true))
        {
            if (nodes.Contains(obj.Name))
                obj.Layer = layer;
            if (effect >= 0 && obj.Name.Contains(EffectNameMark, StringComparison.Ordinal))
                obj.Layer = effect;
        }
    }

    /// <summary>Puts the interface element on the "UI" layer (shown) or "outui" (hidden), with its active subtree.</summary>
    public static void SetlayerUI(Transform tran, bool v) => SetLayer(tran, v ? UILayer : OutUILayer);

    public static bool IsUIActive(Transform tran) => tran.SceneObject.Layer != tran.World.Layers.NameToLayer(OutUILayer);

    /// <summary>Whether the pointer (the first touch on a phone) is over an interface element.</summary>
    public static bool CheckGuiRaycastObjects() => CoreWorld.Current?.Interface.IsPointerOverInterface ?? false;

    // ---- tweens and armatures

    /// <summary>Puts the object at <paramref name="from"/> and tweens its world position to <paramref name="to"/>.</summary>
    public static void MoveFromTo(Transform tran, Vector3 from, Vector3 to, float time)
    {
        tran.Position = from;
        tran.World.Tweens.Move(tran, to, time);
    }

    /// <summary>Puts the element at the anchored 3-D position <paramref name="from"/> and tweens it to <paramref name="to"/>.</summary>
    public static void MoveUIFromTo(Transform tran, Vector3 from, Vector3 to, float time) => MoveUIFromTo(tran, from, to, time, null);

    /// <summary>As the other form, calling <paramref name="func"/> when the tween completes; null when the object is no interface element.</summary>
    public static Tween? MoveUIFromTo(Transform tran, Vector3 from, Vector3 to, float time, Action? func)
    {
        if (tran is not RectTransform rect)
            return null;
        AnchoredPositionTween.SetAnchoredPosition3D(rect, from);
        var tween = tran.World.Tweens.MoveAnchored3D(rect, to, time);
        if (func is not null)
            tween.OnComplete(func);
        return tween;
    }

    /// <summary>Sets the easing curve of a position tween.</summary>
    public static Tween? SetTweenEase(Tween? tween, Ease ease) => tween?.SetEase(ease);

    /// <summary>A linear count from <paramref name="from"/> to <paramref name="to"/> in the text, two decimals, on real time.</summary>
    public static NumberTween tweenGold(Text self, float from, float to, float time)
    {
        var tween = self.World.Tweens.Number(from, to, time, v => self.Content = v.ToString("f2", CultureInfo.CurrentCulture), self);
        tween.SetEase(Ease.Linear).SetUnscaled().OnComplete(() => self.Content = to.ToString("f2", CultureInfo.CurrentCulture));
        return tween;
    }

    /// <summary>
    /// Plays the armature animation <paramref name="name"/> <paramref name="loop"/> times (0 = for ever) at
    /// <paramref name="timeScale"/>, dropping earlier "complete" listeners; <paramref name="func"/> runs once
    /// when that animation completes. Nothing when the object has no armature.
    /// </summary>
    public static void PlayArmatureAni(Transform trans, string name, int loop, Action? func, float timeScale)
    {
        if (trans.SceneObject.GetComponent<Armature>() is not { } armature)
            return;
        armature.Stop();
        armature.AnimationName = name;
        if (armature.Play(name, loop) is { } playback)
            playback.TimeScale = timeScale;
        armature.RemoveEventListeners(ArmatureEventKind.Complete);
        if (func is null)
            return;
        armature.AddEventListener(ArmatureEventKind.Complete, e =>
        {
            if (e.AnimationName != armature.AnimationName)
                return;
            armature.RemoveEventListeners(ArmatureEventKind.Complete);
            func();
        });
    }

    /// <summary>Removes every "complete" listener of the object's armature.</summary>
    public static void removeArmatureCallback(Transform trans) =>
        trans.SceneObject.GetComponent<Armature>()?.RemoveEventListeners(ArmatureEventKind.Complete);

    /// <summary>Rebuilds the object's armature as <paramref name="name"/> of its own data set; nothing without an armature.</summary>
    public static void SetArmatureName(Transform trans, string name)
    {
        if (trans.SceneObject.GetComponent<Armature>() is { } armature)
            ChangeArmatureData(armature, name, "");
    }

    /// <summary>
    /// Rebuilds <paramref name="component"/> as the armature <paramref name="armatureName"/> of the data set
    /// named <paramref name="dragonBonesName"/> ("" for its own), on the same object and in the same slot,
    /// with its sorting order applied again. False with a warning when the data set or armature is unknown.
    /// </summary>
    public static bool ChangeArmatureData(Armature component, string armatureName, string dragonBonesName)
    {
        var dataSet = component.DataSet;
        if (!string.IsNullOrEmpty(dragonBonesName))
        {
            dataSet = component.World.Armatures.Find(dragonBonesName);
            if (dataSet is null)
            {
                component.World.Console.Warning($"ChangeArmatureData: no armature data set \"{dragonBonesName}\".");
                return false;
            }
        }
        return component.Build(armatureName, dataSet);
    }

    // ---- text, bytes and numbers

    /// <summary>The number's text, padded on the left with spaces to at least <paramref name="w"/> characters.</summary>
    public static string NumberToString(double num, int w) => num.ToString(CultureInfo.CurrentCulture).PadLeft(Math.Max(0, w));

    public static bool IsEventMsgNull([NotNullWhen(false)] EventParameter? msg) => msg?.msgParameter is null;

    /// <summary>UTF-8 text of the bytes before the first zero byte (all of them when there is none).</summary>
    public static string BytesToString(byte[]? bytes)
    {
        if (bytes is not { Length: > 0 })
            return "";
        var end = Array.IndexOf(bytes, (byte)0);
        return Encoding.UTF8.GetString(bytes, 0, end < 0 ? bytes.Length : end);
    }

    /// <summary>
    /// UTF-8 text of the bytes from <paramref name="pos"/> up to the first zero byte within
    /// <paramref name="maxLen"/> bytes; "" when there is no zero byte within them, the first is zero,
    /// or <paramref name="maxLen"/> is 0 or less.
    /// </summary>
    public static string BytesToString2(byte[]? bytes, int pos, int maxLen)
    {
        if (bytes is null || maxLen <= 0 || pos < 0 || pos >= bytes.Length)
            return "";
        var span = bytes.AsSpan(pos, Math.Min(maxLen, bytes.Length - pos));
        var end = span.IndexOf((byte)0);
        return end <= 0 ? "" : Encoding.UTF8.GetString(span[..end]);
    }

    public static byte[]? StringToBytes(string? srcStr) => string.IsNullOrEmpty(srcStr) ? null : Encoding.UTF8.GetBytes(srcStr);

    // ---- positions and directions

    public static Vector3 ServerPosToClient(float posX, float posY) => new(posX * scaleRatio, 0, posY * scaleRatio);

    /// <summary>Euler angles in degrees of a server direction in thousandths of a radian.</summary>
    public static Vector3 ServerDirToClient(float dir) => new(0, dir * 0.001f * 57.29578f, 0);

    public static float ServerValueToClient(float value) => value * scaleRatio;

    /// <summary>Height of the ground (layer "ground") below the point; 0 with a console line when there is none.</summary>
    public static float GetTerrainHeight(Vector2 xzPosition)
    {
        var world = CoreWorld.Required;
        var mask = world.Layers.Mask(GroundLayer);
        var ray = new Ray(new Vector3(xzPosition.X, 10000f, xzPosition.Y), new Vector3(0, -1, 0));
        if (world.Physics.Raycast(ray, out var hit, float.PositiveInfinity, mask))
            return hit.Point.Y;
        world.Console.Log("no ground--------");
        return 0f;
    }

    public static float GetTerrainHeight(Vector3 position) => GetTerrainHeight(new Vector2(position.X, position.Z));

    // ---- files and images

    /// <summary>
    /// Appends <paramref name="desc"/> as one line to <paramref name="fileNmae"/> in the base folder
    /// (the persistent data folder on a phone, the data folder elsewhere, each "/Assets" removed),
    /// creating the file when missing.
    /// </summary>
    public static void Append2File(string fileNmae, string desc)
    {
        var platform = CoreWorld.Current?.Platform;
        var baseFolder = platform is { IsMobile: true } ? platform.PersistentDataPath : FrameworkPlatform.DataPath;
        baseFolder = baseFolder.Replace('\\', '/').Replace("/Assets", "", StringComparison.Ordinal).TrimEnd('/');
        File.AppendAllText(baseFolder + "/" + fileNmae, desc + Environment.NewLine);
    }

    /// <summary>
    /// Reads a PNG or JPG from the packaged-content folder and shows it: <paramref name="nType"/> 0 on
    /// a raw image, 1 as a sprite (pivot at its corner) on an image, any other value not at all.
    /// A missing file throws to the caller; bytes that are no picture show nothing, with a log line.
    /// </summary>
    public static Texture? LoadImageIO(Component pCompont, string strImage, Vector2 imageSize, int nType)
    {
        var world = pCompont.World;
        var start = world.Time.Time;
        byte[] bytes;
        using (var file = new FileStream(Utils.GetStreamingAssetPath() + "/" + strImage, FileMode.Open, FileAccess.Read))
        {
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        var texture = new Texture(Math.Max(1, (int)imageSize.X), Math.Max(1, (int)imageSize.Y));
        if (!texture.LoadImage(bytes, out var error))
        {
            world.Console.Error($"LoadImageIO {strImage}: {error}");
            return null;
        }
        switch (nType)
        {
            case 0 when pCompont is RawImage raw:
                raw.Texture = texture;
                raw.Enabled = true;
                break;
            case 1 when pCompont is Image image:
                image.Sprite = new Sprite(texture, new Engine.Mathematics.Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);
                break;
        }
        world.Console.Log("IO加载用时：" + (world.Time.Time - start).ToString(CultureInfo.InvariantCulture));
        world.Console.Log("IO 加载完成！");
        return texture;
    }

    // ---- the resource cipher

    /// <summary>Enciphers with the resource key; on any failure returns the text unchanged.</summary>
    public static string EncryptDES(string encryptString) =>
        AssetCipher.EncryptDes(encryptString, BuildSettings.Current.PackKey, BuildSettings.Current.Keys);

    /// <summary>Deciphers with the resource key; on any failure (plain text included) returns the text unchanged.</summary>
    public static string DecryptDES(string decryptString) =>
        AssetCipher.DecryptDes(decryptString, BuildSettings.Current.PackKey, BuildSettings.Current.Keys);

    /// <summary>The bytes scrambled or unscrambled with the one-byte key (its own inverse).</summary>
    public static byte[] DeEncrypthFile(byte[] encryptedFile) => AssetCipher.Scramble(encryptedFile, BuildSettings.Current.EncryptKey);
}
