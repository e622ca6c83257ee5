using System.Collections;

namespace Dollhunt.Engine.Levels;

/// <summary>Turns a checked reference into the object it names, during one build.</summary>
internal interface IRefBinder
{
    object? Bind(RefValue reference);
}
