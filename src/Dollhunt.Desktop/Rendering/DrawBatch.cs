namespace Dollhunt.Desktop.Rendering;

/// <summary>One instanced draw: <see cref="Count"/> instances of mesh <see cref="Mesh"/>, starting at <see cref="First"/> in the queue's order.</summary>
internal readonly record struct DrawBatch(int Mesh, int First, int Count);
