using System.Numerics;
using Engine.Assets;
using Engine.Host;
using Engine.Objects;

namespace GRELK;

// The tools that reach the resource loader, the sub-pack folders and the host application.
public static partial class CommonTools
{
    /// <summary>The text the engine appends to the name of a copied object.</summary>
    public const string CloneMark = "(Clone)";

    /// <summary>The asset at <paramref name="path"/> through the resource loader, or none when it is no <typeparamref name="T"/>.</summary>
    public static T? LoadResouce<T>(string path) where T : Asset => CoreEntry.gResLoader.Load(path, typeof(T)) as T;

    /// <summary>
    /// A copy of the object template at <paramref name="path"/> under <paramref name="parent"/> (keeping
    /// its world placement), without "(Clone)" in its name, at scale 1, active, and at its parent's
    /// origin: an interface element fills a stretching parent. None when there is no such template.
    /// </summary>
    public static SceneObject? AddSubChild(Transform? parent, string path)
    {
        if (CoreEntry.gResLoader.LoadResource(path) is not { } template)
            return null;
        var copy = CoreWorld.Required.Instantiate(template, parent, keepWorld: true);
        copy.Name = copy.Name.Replace(CloneMark, "", StringComparison.Ordinal);
        copy.Transform.LocalScale = Vector3.One;
        copy.SetActive(true);
        if (copy.Transform is RectTransform rect)
        {
            Engine.Tweens.AnchoredPositionTween.SetAnchoredPosition3D(rect, Vector3.Zero);
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
        else
            copy.Transform.LocalPosition = Vector3.Zero;
        return copy;
    }

    /// <summary>Whether the sub-pack <paramref name="name"/> is there to use: always in the editor; else when it is known and present.</summary>
    public static bool CheckSubPack(string name)
    {
        if (GameConst.isEditor)
            return true;
        return CheckSubConfigPackName(name) && checkUpdateSubPack(name);
    }

    /// <summary>Whether <paramref name="name"/> is one of the sub-packs the hot start knows.</summary>
    public static bool CheckSubConfigPackName(string name) => FileHelper.HotStartSubPacks()?.Contains(name) ?? false;

    /// <summary>Whether the sub-pack was downloaded into the data folder, or was packaged with the build.</summary>
    public static bool checkUpdateSubPack(string name) =>
        Directory.Exists(GameConst.DataPath + AppConst.SubPackName + "/" + name) || AppConst.SubPackArr.Contains(name, StringComparison.Ordinal);

    /// <summary>The application's version code from the host; a host failure reaches the caller.</summary>
    public static int GetVersionCode()
    {
        var host = CoreWorld.Required.Host;
        var context = host.GetCurrentActivity().Call<HostObject>(HostNames.GetApplicationContext);
        var packageName = context.Call<string>(HostNames.GetPackageName);
        var packageManager = context.Call<HostObject>(HostNames.GetPackageManager);
        var packageInfo = packageManager.Call<HostObject>(HostNames.GetPackageInfo, packageName, 0);
        return packageInfo.Get<int>(HostNames.VersionCode);
    }
}
