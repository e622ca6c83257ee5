using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Levels;

/// <summary>A reusable object tree from a template file (doll, bullet, spear, effect…), created into a level on demand.</summary>
public sealed class Template
{
    private readonly Func<Scene, Transform?, GameObject> _create;

    public Template(string name, Func<Scene, Transform?, GameObject> create)
    {
        Name = name;
        _create = create;
    }

    public string Name { get; }

    /// <summary>Creates a new instance; its components run their creation hooks at once if it is active.</summary>
    public GameObject Instantiate(Scene scene, Vec3 position, Quat rotation, Transform? parent = null)
    {
        GameObject go = _create(scene, parent);
        go.transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    public override string ToString() => Name;
}
