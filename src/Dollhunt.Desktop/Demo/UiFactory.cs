/*
 * Creates scene objects and adds the components that make them canvases, panels, labels or
 * buttons. Panels, labels and buttons need a parent transform, such as that of an object from
 * Canvas, and are placed through Rect, so they share its single anchor point and centred pivot.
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
        go.AddComponent<Canvas>().sortingOrder = order;
        return go;
    }

    /// <summary>
    /// Both anchors get the same point, so the rectangle keeps its size when the parent is resized:
    /// size is the full extent, and position is the pivot's offset from the anchor. It adds a
    /// RectTransform, so call it once per object.
    /// </summary>
    public static RectTransform Rect(GameObject go, Vec2 anchor, Vec2 position, Vec2 size, Vec2? pivot = null)
    {
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot ?? Vec2.half;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static GameObject Panel(Scene scene, string name, Transform parent, Vec2 anchor, Vec2 position, Vec2 size, Color color, float radius = 28f)
    {
        GameObject go = scene.CreateObject(name, parent);
        Rect(go, anchor, position, size);
        Panel p = go.AddComponent<Panel>();
        p.color = color;
        p.cornerRadius = radius;
        p.dropShadow = true;
        return go;
    }

    public static Text Label(Scene scene, string name, Transform parent, string text, float fontSize, Color color, Vec2 anchor, Vec2 position, Vec2 size, bool bold = false)
    {
        GameObject go = scene.CreateObject(name, parent);
        Rect(go, anchor, position, size);
        Text t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.bold = bold;
        return t;
    }

    /// <summary>
    /// The click is bound by data: target and operation are only stored here. A null target is
    /// accepted, but DesktopApp.Click passes over such a button when it searches by operation.
    /// </summary>
    public static Button Button(Scene scene, string name, Transform parent, string label, Vec2 anchor, Vec2 position, Vec2 size, Color color,
        Component? target, string operation, float fontSize = 60f)
    {
        GameObject go = scene.CreateObject(name, parent);
        Rect(go, anchor, position, size);
        Image img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = 40f;
        img.dropShadow = true;
        img.outlineWidth = 4f;
        img.outlineColor = new Color(1f, 1f, 1f, 0.55f);
        Button b = go.AddComponent<Button>();
        b.target = target;
        b.operation = operation;
        GameObject textGo = scene.CreateObject("Label", go.transform);
        RectTransform rt = textGo.AddComponent<RectTransform>();
        // Rect takes one anchor point, so the stretch is set by hand: anchors at opposite corners
        // with a zero sizeDelta make the label fill the button, so a 400 by 120 button gets a 400
        // by 120 text area.
        rt.anchorMin = Vec2.zero;
        rt.anchorMax = Vec2.one;
        rt.sizeDelta = Vec2.zero;
        Text t = textGo.AddComponent<Text>();
        t.text = label;
        t.fontSize = fontSize;
        t.bold = true;
        return b;
    }
}
