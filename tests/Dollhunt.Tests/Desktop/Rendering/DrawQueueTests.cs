/*
 * Checks the two ways DrawQueue forms batches, its reuse after Clear, and the data an instance
 * hands to the shader. The theories write meshes and batches as short strings: Parse and Fill turn
 * the first into a queue, and Describe turns the result back into text. A caller adds items, calls
 * GroupByMesh or MergeRuns, and then reads Batches, each of which is a slice of Order.
 */
using System.Numerics;
using Dollhunt.Desktop.Rendering;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Tests.Desktop.Rendering;

/// <summary>How the desktop renderer turns a pass's items into instanced draws.</summary>
public sealed class DrawQueueTests
{
    /// <summary>Meshes are given one per added item ("2 0 2"); batches are written "mesh×count" in draw order.</summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("3", "3×1")]
    [InlineData("2 0 2 1 0 2", "2×3 0×2 1×1")]
    [InlineData("1 1 1 1 1 1 1 1 1 1", "1×10")]
    [InlineData("0 1 0 1 0 1 0 1", "0×4 1×4")]
    public void Grouping_by_mesh_makes_one_batch_per_mesh_in_the_order_each_mesh_first_appears(string meshes, string batches)
    {
        int[] m = Parse(meshes);
        DrawQueue q = Fill(m);
        q.GroupByMesh();
        Assert.Equal(batches, Describe(q));
        // Every item is drawn once, and inside a batch the items keep the order they came in (front to back).
        Assert.Equal(Enumerable.Range(0, m.Length).Order(), q.Order.ToArray().Order());
        foreach (DrawBatch b in q.Batches)
        {
            // Fill numbers items by position, so m[i] is the mesh of item i. For "2 0 2 1 0 2" the
            // order is 0 2 5, 1 4, 3, and mesh 0 has First 3 and Count 2.
            int[] inBatch = q.Order.Slice(b.First, b.Count).ToArray();
            Assert.All(inBatch, i => Assert.Equal(b.Mesh, m[i]));
            Assert.Equal(inBatch.Order(), inBatch);
        }
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("2 0 2 1 0 2", "2×1 0×1 2×1 1×1 0×1 2×1")]
    [InlineData("1 1 2 2 2 1", "1×2 2×3 1×1")]
    [InlineData("4 4 4 4", "4×4")]
    public void Merging_runs_keeps_the_order_and_joins_only_neighbours(string meshes, string batches)
    {
        int[] m = Parse(meshes);
        DrawQueue q = Fill(m);
        q.MergeRuns();
        Assert.Equal(batches, Describe(q));
        // Items are never moved here, so a mesh can have several batches: "1 1 2 2 2 1" gives mesh
        // 1 one batch of two and later one of one.
        Assert.Equal(Enumerable.Range(0, m.Length), q.Order.ToArray());
    }

    [Fact]
    public void A_queue_reused_after_a_larger_frame_forgets_it()
    {
        var q = new DrawQueue();
        // Past the first capacities: 600 items, mesh numbers up to 40.
        for (int i = 0; i < 600; i++) q.Add(i, i % 41);
        q.GroupByMesh();
        Assert.Equal(41, q.Batches.Length);
        Assert.Equal(600, q.Order.Length);

        // Counts or order left over from the 41 meshes would show up in the text below. Items 7
        // and 9 share mesh 40, so 9 moves ahead of 8.
        q.Clear();
        q.Add(7, 40);
        q.Add(8, 3);
        q.Add(9, 40);
        q.GroupByMesh();
        Assert.Equal("40×2 3×1", Describe(q));
        Assert.Equal([7, 9, 8], q.Order.ToArray());
    }

    [Fact]
    public void A_negative_mesh_index_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new DrawQueue().Add(0, -1));
    }

    [Fact]
    public void An_instance_holds_the_model_by_columns_with_its_own_colour_and_material()
    {
        // The three axes have different angles, scales and offsets, so rows swapped with columns
        // would change the result.
        Mat4 model = ViewMath.Model(new Vec3(1, 2, 3), Quat.Euler(10, 40, -25), new Vec3(0.5f, 2f, 3f));
        var item = new DrawItem { Model = model, Albedo = new Vector4(0.1f, 0.2f, 0.3f, 0.4f), Shininess = 0.7f, Emissive = true };
        InstanceData d = InstanceData.From(item);

        // What the shader computes from the four columns is what the matrix does to a point.
        var p = new Vector4(0.3f, -1.2f, 2.5f, 1f);
        Vector4 shader = d.Column0 * p.X + d.Column1 * p.Y + d.Column2 * p.Z + d.Column3 * p.W;
        model.Transform(p.X, p.Y, p.Z, p.W, out float x, out float y, out float z, out float w);
        Assert.Equal(x, shader.X, 5);
        Assert.Equal(y, shader.Y, 5);
        Assert.Equal(z, shader.Z, 5);
        Assert.Equal(w, shader.W, 5);
        Assert.Equal(item.Albedo, d.Albedo);
        // Shininess comes first, then 1 for an emissive item; the last two stay zero.
        Assert.Equal(new Vector4(0.7f, 1f, 0f, 0f), d.Material);
    }

    /// <summary>
    /// Dropping empty entries turns "" into an empty array, where int.Parse would throw on it.
    /// </summary>
    private static int[] Parse(string meshes) =>
        meshes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();

    private static DrawQueue Fill(int[] meshes)
    {
        var q = new DrawQueue();
        for (int i = 0; i < meshes.Length; i++) q.Add(i, meshes[i]);
        return q;
    }

    private static string Describe(DrawQueue q) => string.Join(" ", q.Batches.ToArray().Select(b => $"{b.Mesh}×{b.Count}"));
}
