using Engine.Objects;
using Engine.UI;

namespace Content.Panels;

/// <summary>The panel gallery's strip: which step this is, what it does, the managers' state, and the button to the next step.</summary>
public sealed class GalleryGuide : Behaviour
{
    public Text? step;
    public Text? title;
    public Text? body;
    public Text? state;
    public Button? next;
    public Text? nextCaption;
}
