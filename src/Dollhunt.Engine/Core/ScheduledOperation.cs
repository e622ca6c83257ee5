using System.Reflection;

namespace Dollhunt.Engine.Core;

/// <summary>A named operation of a component that runs once at a given time.</summary>
internal sealed class ScheduledOperation
{
    public ScheduledOperation(Component target, MethodInfo method, double dueAt, long setOnFrame)
    {
        Target = target;
        Method = method;
        DueAt = dueAt;
        SetOnFrame = setOnFrame;
    }

    public Component Target { get; }
    public MethodInfo Method { get; }
    public double DueAt { get; }
    public long SetOnFrame { get; }
    public bool Done { get; set; }
}
