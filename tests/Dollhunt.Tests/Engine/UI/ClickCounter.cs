using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Storage;
using Dollhunt.Engine.UI;

namespace Dollhunt.Tests.Engine.UI;

/// <summary>A component with operations a button can call.</summary>
public sealed class ClickCounter : Component
{
    public int clicks;
    public int others;

    public void Clicked() => clicks++;

    public void Other() => others++;
}
