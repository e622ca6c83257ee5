using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Levels;

/// <summary>
/// Creates one instance of a template into <paramref name="scene"/> under <paramref name="parent"/>, placed at the
/// world pose when one is given (else the template's own local pose), before any creation hook of it runs.
/// </summary>
public delegate GameObject TemplateFactory(Scene scene, Transform? parent, Vec3? worldPosition, Quat? worldRotation);
