/*
 * Creates canvases, panels, labels and buttons in a scene with their layout and look already set.
 * Panel, Label and Button each make an object under the given parent, place it through Rect and
 * then add the visible component. Canvas makes the root that the others are placed under, which is
 * why it takes a sorting order and no rectangle.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Dollhunt.Engine.UI;

namespace Dollhunt.Desktop.Demo;

/// <summary>Builds user-interface objects by code, the same shapes the UI templates in levels/templates/ describe.</summary>
internal static class UiFactory
{
    public static GameObject Canvas(Scene scene, string name, Transform? parent = null, int order = 0, bool active = true)
    {
        GameObject go = scene.CreateObject(name, parent, active);
        go.AddComponent<Canvas>().SortingOrder = order;
        return go;
    }

    /// <summary>
    /// Putting both anchors on one point makes SizeDelta the element's full size and not a
    /// difference from its parent's. With no pivot given, the position places the element's centre.
    /// </summary>
    public static RectTransform Rect(GameObject go, Vec2 anchor, Vec2 position, Vec2 size, Vec2? pivot = null)
    {
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? Vec2.Half;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static GameObject Panel(Scene scene, string name, Transform parent, Vec2 anchor, Vec2 position, Vec2 size, Color color, float radius = 28f)
    {
        GameObject go = scene.CreateObject(name, parent);
        Rect(go, anchor, position, size);
        Panel p = go.AddComponent<Panel>();
        p.Color = color;
        p.CornerRadius = radius;
        p.DropShadow = true;
        return go;
    }

    public static Text Label(Scene scene, string name, Transform parent, string text, float fontSize, Color color, Vec2 anchor, Vec2 position, Vec2 size, bool bold = false)
    {
        GameObject go = scene.CreateObject(name, parent);
        Rect(go, anchor, position, size);
        Text t = go.AddComponent<Text>();
        t.Content = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Bold = bold;
        return t;
    }

    /// <summary>
    /// The button stores its target and operation name without checking that they fit together, so
    /// a misspelt name still compiles.
    /// </summary>
    public static Button Button(Scene scene, string name, Transform parent, string label, Vec2 anchor, Vec2 position, Vec2 size, Color color,
        Component? target, string operation, float fontSize = 60f)
    {
        GameObject go = scene.CreateObject(name, parent);
        Rect(go, anchor, position, size);
        Image img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = 40f;
        img.DropShadow = true;
        img.OutlineWidth = 4f;
        img.OutlineColor = new Color(1f, 1f, 1f, 0.55f);
        Button b = go.AddComponent<Button>();
        b.Target = target;
        b.Operation = operation;
        GameObject textGo = scene.CreateObject("Label", go.Transform);
        // Rect is not used here because it would pin both anchors to one point. Anchors from 0 to
        // 1 with a zero SizeDelta make the caption cover the button at whatever size it has.
        RectTransform rt = textGo.AddComponent<RectTransform>();
        rt.AnchorMin = Vec2.Zero;
        rt.AnchorMax = Vec2.One;
        rt.SizeDelta = Vec2.Zero;
        Text t = textGo.AddComponent<Text>();
        t.Content = label;
        t.FontSize = fontSize;
        t.Bold = true;
        return b;
    }
}
