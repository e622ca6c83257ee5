using Dollhunt.Engine.Core;

namespace Dollhunt.Engine.UI;

/// <summary>
/// Lays out the user interface of a level in draw order: canvases by <see cref="Canvas.SortingOrder"/> then level
/// order; inside one, depth first, a parent before its children. The last element containing a point is the top-most.
/// Both the desktop's drawing and the <see cref="UiRouter"/>'s hit tests use this one order.
/// </summary>
public static class UiTree
{
    /// <summary>
    /// Every active element of every active screen-space canvas for a screen of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels, into the caller's list (cleared first). Subtrees under a
    /// <see cref="WorldSpaceUi"/> are left out: the desktop lays them out at their projected position.
    /// </summary>
    public static void Flatten(Scene scene, int width, int height, List<UiElement> output, List<Canvas> scratch)
    {
        output.Clear();
        scratch.Clear();
        scene.FindObjectsOfType(scratch);
        // Stable insertion sort by sorting order (lists are short).
        for (int i = 1; i < scratch.Count; i++)
        {
            Canvas c = scratch[i];
            int j = i - 1;
            while (j >= 0 && scratch[j].SortingOrder > c.SortingOrder)
            {
                scratch[j + 1] = scratch[j];
                j--;
            }
            scratch[j + 1] = c;
        }
        var screen = new UiRect(0, 0, width, height);
        foreach (Canvas canvas in scratch)
        {
            if (!canvas.Enabled || HasCanvasAncestor(canvas.Transform)) continue;
            if (canvas.GetComponentInParent<WorldSpaceUi>() != null) continue;
            Walk(canvas.GameObject, screen, canvas.ScaleFactor(width, height), output, isRoot: true);
        }
    }

    /// <summary>One subtree laid out inside <paramref name="rootRect"/> (the root object's own rectangle).</summary>
    public static void FlattenSubtree(GameObject root, UiRect rootRect, float scale, List<UiElement> output)
    {
        output.Add(new UiElement(root, rootRect, scale));
        foreach (Transform child in root.Transform.Children)
        {
            if (child.GameObject.ActiveSelf) Walk(child.GameObject, rootRect, scale, output, isRoot: false);
        }
    }

    /// <summary>The screen rectangle of one object under a screen-space canvas, or null when it is not shown.</summary>
    public static UiRect? GetScreenRect(GameObject go, int width, int height)
    {
        if (!go.ActiveInHierarchy) return null;
        var chain = new List<GameObject>();
        Canvas? canvas = null;
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            chain.Add(t.GameObject);
            Canvas? c = t.GameObject.GetComponent<Canvas>();
            if (c != null) canvas = c;
        }
        if (canvas == null) return null;
        float scale = canvas.ScaleFactor(width, height);
        var rect = new UiRect(0, 0, width, height);
        bool inside = false;
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            GameObject g = chain[i];
            if (g == canvas.GameObject) inside = true;
            if (!inside || g == canvas.GameObject) continue;
            RectTransform? rt = g.GetComponent<RectTransform>();
            if (rt != null) rect = rt.Resolve(rect, scale);
        }
        return rect;
    }

    private static bool HasCanvasAncestor(Transform t)
    {
        for (Transform? p = t.Parent; p != null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<Canvas>() != null) return true;
        }
        return false;
    }

    private static void Walk(GameObject go, UiRect parentRect, float scale, List<UiElement> output, bool isRoot)
    {
        if (!isRoot && go.GetComponent<WorldSpaceUi>() != null) return;
        RectTransform? rt = isRoot ? null : go.GetComponent<RectTransform>();
        UiRect rect = rt != null && rt.Enabled ? rt.Resolve(parentRect, scale) : parentRect;
        output.Add(new UiElement(go, rect, scale));
        IReadOnlyList<Transform> children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].GameObject;
            if (child.ActiveSelf && !child.IsDestroyed) Walk(child, rect, scale, output, isRoot: false);
        }
    }
}
