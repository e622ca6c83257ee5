using Dollhunt.Engine.Core;

namespace Dollhunt.Engine.UI;

/// <summary>One laid-out user-interface object: its screen rectangle and the canvas scale it was laid out with.</summary>
public readonly struct UiElement
{
    public UiElement(GameObject gameObject, UiRect rect, float scale)
    {
        GameObject = gameObject;
        Rect = rect;
        Scale = scale;
    }

    public GameObject GameObject { get; }

    /// <summary>Screen pixels, bottom-left origin.</summary>
    public UiRect Rect { get; }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float Scale { get; }
}
