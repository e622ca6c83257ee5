using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Levels;

/// <summary>A reusable object tree from a template file (doll, bullet, spear, effect…), created into a level on demand.</summary>
/// <remarks>
/// Into a live level an instance is built with its root inactive, placed, given every field value, and only then
/// activated (when the template's root is active), so its creation hooks see complete fields and the final pose.
/// </remarks>
public sealed class Template
{
    private readonly TemplateFactory _create;

    public Template(string name, TemplateFactory create)
    {
        Name = name;
        _create = create;
    }

    /// <summary>A template made in code: <paramref name="create"/> builds the tree, which is then placed.</summary>
    /// <remarks>Hooks that run inside <paramref name="create"/> see the pose before placing.</remarks>
    public Template(string name, Func<Scene, Transform?, GameObject> create)
    {
        Name = name;
        _create = (scene, parent, position, rotation) =>
        {
            GameObject go = create(scene, parent);
            if (position is not null || rotation is not null)
                go.Transform.SetPositionAndRotation(position ?? go.Transform.Position, rotation ?? go.Transform.Rotation);
            return go;
        };
    }

    public string Name { get; }

    /// <summary>Creates a new instance at a world position and rotation; its components run their creation hooks at once if it is active.</summary>
    /// <exception cref="LevelLoadException">The template file has faults, or a path from the level's roots leads nowhere.</exception>
    public GameObject Instantiate(Scene scene, Vec3 position, Quat rotation, Transform? parent = null) => _create(scene, parent, position, rotation);

    /// <summary>Creates a new instance at the template's own local pose under <paramref name="parent"/> (or as a root).</summary>
    public GameObject Instantiate(Scene scene, Transform? parent = null) => _create(scene, parent, null, null);

    public override string ToString() => Name;
}
