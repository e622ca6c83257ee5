using Dollhunt.Engine.Core;
using Dollhunt.Engine.Rendering;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Tests.Engine.Rendering;

/// <summary>
/// The active camera as the level changes under it: the level keeps its list of cameras between lookups, so every
/// change that can make another camera the active one must show at the next lookup.
/// </summary>
public sealed class ActiveCameraTests
{
    private readonly GameHost _host = new(PreferencesStore.InMemory());
    private readonly Scene _scene;

    public ActiveCameraTests()
    {
        _scene = _host.CreateScene();
        _scene.GoLive();
    }

    private Camera Add(string name, int priority, GameObject? on = null)
    {
        GameObject go = on ?? new GameObject(_scene, name);
        Camera c = go.AddComponent<Camera>();
        c.Priority = priority;
        return c;
    }

    [Fact]
    public void The_highest_priority_wins_and_a_tie_goes_to_the_first_in_level_order()
    {
        Add("low", 0);
        Camera first = Add("first", 5);
        Add("second", 5);
        Assert.Same(first, ViewMath.FindActiveCamera(_scene));
    }

    [Fact]
    public void Each_change_to_the_level_shows_at_the_next_lookup()
    {
        Camera low = Add("low", 0);
        Camera high = Add("high", 3);
        var parent = new GameObject(_scene, "rig");
        var child = new GameObject(_scene, "eye");
        child.Transform.SetParent(parent.Transform);
        Assert.Same(high, ViewMath.FindActiveCamera(_scene));

        // A camera added to an object that was already looked through.
        Camera added = Add("", 7, on: child);
        Assert.Same(added, ViewMath.FindActiveCamera(_scene));

        parent.SetActive(false);
        Assert.Same(high, ViewMath.FindActiveCamera(_scene));
        parent.SetActive(true);
        Assert.Same(added, ViewMath.FindActiveCamera(_scene));

        added.Enabled = false;
        Assert.Same(high, ViewMath.FindActiveCamera(_scene));
        added.Enabled = true;

        // Destroyed cameras leave at once, though their objects stay until the end of the frame.
        _scene.Destroy(added);
        Assert.Same(high, ViewMath.FindActiveCamera(_scene));
        _scene.Destroy(high.GameObject);
        Assert.Same(low, ViewMath.FindActiveCamera(_scene));
        _host.Step(0.02f);
        Assert.Same(low, ViewMath.FindActiveCamera(_scene));

        // A new object made after the lookups.
        Camera late = Add("late", 9);
        Assert.Same(late, ViewMath.FindActiveCamera(_scene));
        _scene.Destroy(late.GameObject);
        _scene.Destroy(low.GameObject);
        _host.Step(0.02f);
        Assert.Null(ViewMath.FindActiveCamera(_scene));
    }
}
