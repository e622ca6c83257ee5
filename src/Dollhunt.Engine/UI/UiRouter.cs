using System.Runtime.CompilerServices;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.UI;

/// <summary>
/// Routes pointer presses to the user interface of one level: the top-most active element under the press that
/// takes pointers (a <see cref="Button"/>, or an <see cref="Image"/> with <see cref="Image.RaycastTarget"/>) gets it.
/// A button is clicked at once (on the press). A press taken by the interface sets
/// <see cref="InputState.PointerOverUi"/> until the pointer is released, so the <see cref="FloatingJoystick"/> ignores it.
/// </summary>
/// <remarks>
/// Headless: positions are screen pixels with the origin at the bottom left, the screen size is
/// <see cref="InputState.ScreenWidth"/> × <see cref="InputState.ScreenHeight"/>. <see cref="Process"/> routes the
/// current frame's press once, however many components ask (every <see cref="Canvas"/> and joystick do, in their
/// frame ticks, so the press is routed before the joystick looks at it). Tests and tools may call
/// <see cref="Press"/> directly.
/// <para>
/// Keyboard and gamepad (the desktop turns the d-pad and stick flicks into the arrow keys, A into "return" and B into
/// "escape"): the arrows move the <see cref="Focused"/> button to the nearest focusable one in that direction, "tab"
/// to the next in draw order, and "return" clicks it. A button is focusable when a press on its centre would click
/// it, so a panel with a blocking backdrop keeps the focus among its own controls. With no focus yet, the first key
/// focuses the first focusable button; a pointer press hides the focus until the next key.
/// </para>
/// </remarks>
public sealed class UiRouter
{
    private static readonly ConditionalWeakTable<Scene, UiRouter> Routers = new();
    private readonly Scene _scene;
    private readonly List<UiElement> _elements = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Button> _focusable = new();
    private readonly List<UiRect> _focusableRects = new();
    private long _processedFrame = -1;
    private Button? _focused;

    private UiRouter(Scene scene) => _scene = scene;

    /// <summary>The router of a level (made on first use, gone with the level).</summary>
    public static UiRouter For(Scene scene) => Routers.GetValue(scene, static s => new UiRouter(s));

    private InputState Input => _scene.Host.Input;

    /// <summary>The last button clicked through this router.</summary>
    public Button? LastClicked { get; private set; }

    /// <summary>
    /// The top-most element under the point that takes pointers, and the button it is (null when it is a blocking
    /// image). Returns false when the point is over no such element.
    /// </summary>
    public bool HitTest(float x, float y, out GameObject? element, out Button? button)
    {
        UiTree.Flatten(_scene, Input.ScreenWidth, Input.ScreenHeight, _elements, _canvases);
        element = null;
        button = null;
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            UiElement e = _elements[i];
            if (!e.Rect.Contains(x, y)) continue;
            Button? b = e.GameObject.GetComponent<Button>();
            if (b != null && b.Enabled)
            {
                element = e.GameObject;
                button = b;
                return true;
            }
            Image? img = e.GameObject.GetComponent<Image>();
            if (img != null && img.Enabled && img.RaycastTarget)
            {
                element = e.GameObject;
                return true;
            }
        }
        return false;
    }

    /// <summary>The top-most button under the point, or null.</summary>
    public Button? ButtonAt(float x, float y) => HitTest(x, y, out _, out Button? b) ? b : null;

    /// <summary>
    /// A pointer press at (x, y): clicks the top-most button there, marks the press as taken by the interface,
    /// and returns true when the interface took it.
    /// </summary>
    public bool Press(float x, float y)
    {
        bool taken = HitTest(x, y, out _, out Button? button);
        Input.PointerOverUi = taken;
        if (button != null)
        {
            LastClicked = button;
            button.Click();
        }
        return taken;
    }

    /// <summary>Routes this frame's primary press and menu keys, once per frame.</summary>
    public void Process()
    {
        long frame = _scene.Host.Time.FrameCount;
        if (frame == _processedFrame) return;
        _processedFrame = frame;
        InputState input = Input;
        if (input.GetMouseButtonDown(0))
        {
            FocusVisible = false;
            Press(input.MousePosition.X, input.MousePosition.Y);
        }
        else if (!input.GetMouseButton(0)) input.PointerOverUi = false;
        if (input.GetKeyDown("left")) MoveFocus(-1, 0);
        else if (input.GetKeyDown("right")) MoveFocus(1, 0);
        else if (input.GetKeyDown("up")) MoveFocus(0, 1);
        else if (input.GetKeyDown("down")) MoveFocus(0, -1);
        else if (input.GetKeyDown("tab")) FocusNext();
        if (input.GetKeyDown("return")) Submit();
    }

    /// <summary>The button that "return" clicks, or null; it is dropped once it can no longer be clicked.</summary>
    public Button? Focused
    {
        get
        {
            if (_focused != null && !IsFocusable(_focused)) _focused = null;
            return _focused;
        }
    }

    /// <summary>True from a menu key until the next pointer press: the desktop then draws the focus.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Focuses a button (null clears the focus).</summary>
    public void Focus(Button? button)
    {
        _focused = button;
        FocusVisible = button != null;
    }

    /// <summary>
    /// Moves the focus toward the screen direction (dx, dy) (y up): to the focusable button whose centre lies in
    /// that direction within 75 degrees, nearest by distance along the direction plus three times the distance
    /// across it. Nothing there keeps the focus. With no focus, focuses the first focusable button.
    /// </summary>
    public void MoveFocus(int dx, int dy)
    {
        CollectFocusable();
        if (_focusable.Count == 0) return;
        Button? current = Focused;
        int from = current != null ? _focusable.IndexOf(current) : -1;
        if (from < 0 || !FocusVisible)
        {
            Focus(from >= 0 ? current : _focusable[0]);
            return;
        }
        Vec2 origin = _focusableRects[from].Center;
        var dir = new Vec2(dx, dy);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _focusable.Count; i++)
        {
            if (i == from) continue;
            Vec2 d = _focusableRects[i].Center - origin;
            float along = d.X * dir.X + d.Y * dir.Y;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (along <= 0 || across > along * 3.73f) continue; // tan 75°
            float score = along + 3f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        if (best >= 0) Focus(_focusable[best]);
    }

    /// <summary>Focuses the next focusable button in draw order, wrapping round.</summary>
    public void FocusNext()
    {
        CollectFocusable();
        if (_focusable.Count == 0) return;
        Button? current = Focused;
        int from = current != null && FocusVisible ? _focusable.IndexOf(current) : -1;
        Focus(_focusable[(from + 1) % _focusable.Count]);
    }

    /// <summary>Clicks the focused button (the first focusable one when nothing is focused) and shows the focus.</summary>
    public void Submit()
    {
        Button? button = Focused;
        if (button == null)
        {
            CollectFocusable();
            if (_focusable.Count == 0) return;
            button = _focusable[0];
        }
        Focus(button);
        LastClicked = button;
        button.Click();
    }

    /// <summary>Every button a press could click now, in draw order, into <paramref name="output"/> (cleared first).</summary>
    public void GetFocusable(List<Button> output)
    {
        CollectFocusable();
        output.Clear();
        output.AddRange(_focusable);
    }

    private bool IsFocusable(Button button)
    {
        if (!button.Enabled || !button.Interactable || !button.GameObject.ActiveInHierarchy) return false;
        CollectFocusable();
        return _focusable.Contains(button);
    }

    private void CollectFocusable()
    {
        UiTree.Flatten(_scene, Input.ScreenWidth, Input.ScreenHeight, _elements, _canvases);
        _focusable.Clear();
        _focusableRects.Clear();
        for (int i = 0; i < _elements.Count; i++)
        {
            Button? b = _elements[i].GameObject.GetComponent<Button>();
            if (b == null || !b.Enabled || !b.Interactable) continue;
            _focusable.Add(b);
            _focusableRects.Add(_elements[i].Rect);
        }
        // Keep only those that a press on their centre reaches (not covered by a later element that takes pointers).
        int n = _focusable.Count;
        var keep = 0;
        for (int i = 0; i < n; i++)
        {
            Vec2 c = _focusableRects[i].Center;
            if (TopMostAt(c.X, c.Y) != _focusable[i]) continue;
            _focusable[keep] = _focusable[i];
            _focusableRects[keep] = _focusableRects[i];
            keep++;
        }
        _focusable.RemoveRange(keep, n - keep);
        _focusableRects.RemoveRange(keep, n - keep);
    }

    /// <summary>The top-most pointer-taking element's button at a point of the current <see cref="_elements"/>.</summary>
    private Button? TopMostAt(float x, float y)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            UiElement e = _elements[i];
            if (!e.Rect.Contains(x, y)) continue;
            Button? b = e.GameObject.GetComponent<Button>();
            if (b != null && b.Enabled) return b;
            Image? img = e.GameObject.GetComponent<Image>();
            if (img != null && img.Enabled && img.RaycastTarget) return null;
        }
        return null;
    }
}
