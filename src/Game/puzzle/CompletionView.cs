using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;

namespace Game.puzzle;

/// <summary>
/// Lets the player look at the finished picture from the completion panel: the result box and the
/// shade go aside, a short hint stays at the foot, and a tap anywhere brings the result back.
/// </summary>
public sealed class CompletionView : Behaviour
{
    public SceneObject? box;
    public Image? shade;
    public SceneObject? hint;
    public SceneObject? seeButton;
    public float shadeAlpha = 0.35f;

    /// <summary>Whether the picture is shown without the result box.</summary>
    public bool PictureShown => box is { ActiveSelf: false };

    protected override void OnEnable() => ShowResult();

    public void SeePicture() => Show(picture: true);

    public void ShowResult() => Show(picture: false);

    private void Show(bool picture)
    {
        box?.SetActive(!picture);
        seeButton?.SetActive(!picture);
        hint?.SetActive(picture);
        if (shade is not null)
        {
            var c = shade.Color;
            shade.Color = new Color(c.R, c.G, c.B, picture ? 0.001f : shadeAlpha);
        }
    }
}
