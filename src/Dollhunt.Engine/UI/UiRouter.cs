using System.Runtime.CompilerServices;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;

namespace Dollhunt.Engine.UI;

/// <summary>
/// Routes pointer presses to the user interface of one level: the top-most active element under the press that
/// takes pointers (a <see cref="Button"/>, or an <see cref="Image"/> with <see cref="Image.raycastTarget"/>) gets it.
/// A button is clicked at once (on the press). A press taken by the interface sets
/// <see cref="InputState.pointerOverUi"/> until the pointer is released, so the <see cref="FloatingJoystick"/> ignores it.
/// </summary>
/// <remarks>
/// Headless: positions are screen pixels with the origin at the bottom left, the screen size is
/// <see cref="InputState.screenWidth"/> × <see cref="InputState.screenHeight"/>. <see cref="Process"/> routes the
/// current frame's press once, however many components ask (every <see cref="Canvas"/> and joystick do, in their
/// frame ticks, so the press is routed before the joystick looks at it). Tests and tools may call
/// <see cref="Press"/> directly.
/// </remarks>
public sealed class UiRouter
{
    private static readonly ConditionalWeakTable<Scene, UiRouter> Routers = new();
    private readonly Scene _scene;
    private readonly List<UiElement> _elements = new();
    private readonly List<Canvas> _canvases = new();
    private long _processedFrame = -1;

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
        UiTree.Flatten(_scene, Input.screenWidth, Input.screenHeight, _elements, _canvases);
        element = null;
        button = null;
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            UiElement e = _elements[i];
            if (!e.Rect.Contains(x, y)) continue;
            Button? b = e.GameObject.GetComponent<Button>();
            if (b != null && b.enabled)
            {
                element = e.GameObject;
                button = b;
                return true;
            }
            Image? img = e.GameObject.GetComponent<Image>();
            if (img != null && img.enabled && img.raycastTarget)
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
        Input.pointerOverUi = taken;
        if (button != null)
        {
            LastClicked = button;
            button.Click();
        }
        return taken;
    }

    /// <summary>Routes this frame's primary press, once per frame.</summary>
    public void Process()
    {
        long frame = _scene.Host.Time.frameCount;
        if (frame == _processedFrame) return;
        _processedFrame = frame;
        InputState input = Input;
        if (input.GetMouseButtonDown(0)) Press(input.mousePosition.x, input.mousePosition.y);
        else if (!input.GetMouseButton(0)) input.pointerOverUi = false;
    }
}
