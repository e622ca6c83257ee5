using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Storage;
using Dollhunt.Engine.UI;

namespace Dollhunt.Tests.Engine.UI;

/// <summary>A scratch level with a screen of a given size, for headless user-interface tests.</summary>
internal sealed class UiTestScene
{
    public UiTestScene(int width = 1920, int height = 1080)
    {
        Host = new GameHost(PreferencesStore.InMemory());
        Scene = Host.CreateScene("ui");
        Host.Input.ScreenWidth = width;
        Host.Input.ScreenHeight = height;
    }

    public GameHost Host { get; }
    public Scene Scene { get; }

    public GameObject Canvas(string name = "Canvas", int order = 0)
    {
        GameObject go = Scene.CreateObject(name);
        go.AddComponent<Canvas>().SortingOrder = order;
        return go;
    }

    public GameObject Element(string name, GameObject parent, Vec2 anchor, Vec2 position, Vec2 size)
    {
        GameObject go = Scene.CreateObject(name, parent.Transform);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    public Button Button(string name, GameObject parent, Vec2 anchor, Vec2 position, Vec2 size, Component? target, string operation)
    {
        GameObject go = Element(name, parent, anchor, position, size);
        go.AddComponent<Image>();
        Button b = go.AddComponent<Button>();
        b.Target = target;
        b.Operation = operation;
        return b;
    }

    /// <summary>Live the scene (creation hooks) and run one frame so start hooks have run.</summary>
    public void Start()
    {
        Scene.GoLive();
        Host.Step(1f / 60f);
    }

    /// <summary>One frame with the primary pointer pressed (down edge), held or released at (x, y).</summary>
    public void PointerDown(float x, float y)
    {
        Host.Input.SetPointer(x, y);
        Host.Input.PressButton(0);
        Host.Step(1f / 60f);
    }

    public void PointerMove(float x, float y)
    {
        Host.Input.SetPointer(x, y);
        Host.Step(1f / 60f);
    }

    public void PointerUp()
    {
        Host.Input.ReleaseButton(0);
        Host.Step(1f / 60f);
    }
}
