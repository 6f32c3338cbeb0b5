using Engine.Mathematics;
using Engine.Objects;
using Engine.Overlay;

namespace GRELK;

/// <summary>
/// Counts frames per second of game time and shows the count in the overlay, with a button that
/// caps the frame rate at 60.
/// </summary>
public sealed class FpsCaculate : Behaviour
{
    public const string LimitButtonText = "限制帧数";

    public int Fps;
    public int fram;

    private Action<ImmediateOverlay>? _drawHandler;

    protected override void OnEnable()
    {
        _drawHandler ??= OnOverlay;
        World.Overlay.Pass += _drawHandler;
    }

    protected override void OnDisable()
    {
        if (_drawHandler is not null)
            World.Overlay.Pass -= _drawHandler;
    }

    protected override void OnFirstFrame() => CallRepeating(nameof(Measure), 1f, 1f);

    protected override void OnFrame() => fram++;

    private void Measure()
    {
        Fps = fram;
        fram = 0;
    }

    private void OnOverlay(ImmediateOverlay overlay)
    {
        overlay.Box(new Rect(0, 0, 100, 50), Fps.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (overlay.Button(new Rect(0, 50, 100, 50), LimitButtonText))
            World.Time.TargetFrameRate = 60;
    }
}
