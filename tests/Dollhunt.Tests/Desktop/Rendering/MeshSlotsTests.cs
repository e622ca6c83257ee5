using Dollhunt.Desktop.Rendering;
using EMesh = Dollhunt.Engine.Rendering.Mesh;

namespace Dollhunt.Tests.Desktop.Rendering;

/// <summary>The renderer lets go of meshes nothing draws any more and hands their slots out again.</summary>
public sealed class MeshSlotsTests
{
    [Fact]
    public void A_mesh_drawn_every_frame_stays_and_an_idle_one_is_released_and_its_slot_reused()
    {
        var slots = new MeshSlots(firstSlot: 7);
        EMesh kept = new(), idle = new(), later = new();
        Assert.Equal(7, slots.Add(kept, frame: 1));
        Assert.Equal(8, slots.Add(idle, frame: 1));
        var released = new List<int>();

        for (long frame = 2; frame <= 100; frame++) Assert.True(slots.TryGet(kept, frame, out _));
        slots.Release(frame: 100, idleFrames: 100, released);
        Assert.Empty(released); // 99 frames idle: not yet

        slots.Release(frame: 102, idleFrames: 100, released);
        Assert.Equal([8], released);
        Assert.False(slots.TryGet(idle, 102, out _));
        Assert.True(slots.TryGet(kept, 102, out int k));
        Assert.Equal(7, k);

        // The freed slot goes to the next mesh; a fresh one continues after the highest.
        Assert.Equal(8, slots.Add(later, frame: 103));
        Assert.Equal(9, slots.Add(idle, frame: 103));
        Assert.Equal(3, slots.Count);
    }

    [Fact]
    public void A_mesh_is_given_one_slot_only()
    {
        var slots = new MeshSlots(firstSlot: 0);
        var mesh = new EMesh();
        slots.Add(mesh, 0);
        Assert.Throws<InvalidOperationException>(() => slots.Add(mesh, 0));
    }
}
