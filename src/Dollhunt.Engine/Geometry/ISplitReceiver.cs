namespace Dollhunt.Engine.Geometry;

/// <summary>Cuts its object along planes on request (the "Split" message sent to a splittable object's components).</summary>
public interface ISplitReceiver
{
    void Split(Plane[] planes);
}
