using System.Collections;
using System.Globalization;
using Engine.Objects;
using Engine.UI;
using Engine.Web;

namespace GRELK;

/// <summary>
/// A standalone download component for scene content, outside the start-up chain: a file saved to
/// disk or bytes handed to a callback, retried without end, with a progress bar that runs to 90 %
/// while downloading and from 90 % to 100 % afterwards (<see cref="showPress"/>).
/// </summary>
public sealed class LoadGame : Behaviour
{
    public const string ProgressLogPrefix = "当前的进度为：";

    public static LoadGame? ins;

    public ProgressEvent m_eventVersion = new();

    /// <summary>The filled progress image.</summary>
    public Image? pross;

    /// <summary>The progress image's background.</summary>
    public Image? prossBg;

    public Image? Icon;

    protected override void OnCreate()
    {
        ins = this;
        m_eventVersion = new ProgressEvent();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this))
            ins = null;
    }

    /// <summary>Downloads <paramref name="path"/> into <paramref name="savePath"/> (its folder must exist), then calls <paramref name="DownLoad"/>.</summary>
    public IEnumerator SaveAssetBundle(string path, string savePath, Action? DownLoad)
    {
        while (true)
        {
            var request = World.Web.Get(path);
            while (!request.IsDone)
            {
                World.Console.Log(ProgressLogPrefix + request.DownloadProgress.ToString(CultureInfo.InvariantCulture));
                if (pross is not null)
                    pross.FillAmount = request.DownloadProgress * 0.9f;
                yield return null;
            }
            if (Failed(request))
            {
                request.Dispose();
                continue;
            }
            File.WriteAllBytes(savePath, request.Bytes);
            request.Dispose();
            DownLoad?.Invoke();
            yield break;
        }
    }

    /// <summary>Fetches <paramref name="path"/> (any address the engine takes, "file://" too) and hands its bytes to <paramref name="DownLoad"/>.</summary>
    public IEnumerator SaveAssetFiles(string path, Action<byte[]>? DownLoad)
    {
        while (true)
        {
            World.Console.Log(path);
            var request = World.Web.Fetch(path);
            yield return request;
            if (Failed(request))
            {
                request.Dispose();
                continue;
            }
            DownLoad?.Invoke(request.Bytes);
            request.Dispose();
            yield break;
        }
    }

    /// <summary>The second phase of the bar: 90 % plus a tenth of <paramref name="s"/>, at most full.</summary>
    public void showPress(float s)
    {
        if (pross is not null)
            pross.FillAmount = Math.Min(1f, 0.9f + 0.1f * s);
    }

    public void TriggerEvent()
    {
    }

    public void loadFile()
    {
    }

    private static bool Failed(WebRequest request) => request.HasError || request.StatusCode >= 400;
}
