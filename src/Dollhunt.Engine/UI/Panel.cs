using Dollhunt.Engine.Core;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Engine.UI;

/// <summary>A background panel: an <see cref="Image"/> that takes pointer presses by default and has rounded corners.</summary>
public sealed class Panel : Image
{
    public Panel()
    {
        RaycastTarget = true;
        CornerRadius = 24f;
        Color = new Color(0.1f, 0.12f, 0.2f, 0.8f);
    }
}
