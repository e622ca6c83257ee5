using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Tests.Engine.Levels;

/// <summary>A component whose references and list items are required (declared without '?').</summary>
public sealed class LvNeedy : Component
{
    public GameObject Target = null!;
    public List<GameObject> Items = new();
    public string Label = "";
    public GameObject? Optional;
}
