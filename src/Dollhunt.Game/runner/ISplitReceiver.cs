namespace Dollhunt.Game.Runner;

/// <summary>Cuts its object along planes on request (the "Split" message of a smashable obstacle).</summary>
public interface ISplitReceiver
{
    void Split(Plane[] planes);
}
