using Dollhunt.Engine.Core;

namespace Dollhunt.Engine.Geometry;

/// <summary>Takes the pieces a splitter made of its object (the "PostSplit" message), before the split request returns.</summary>
public interface IPieceReceiver
{
    void PostSplit(GameObject[] pieces);
}
