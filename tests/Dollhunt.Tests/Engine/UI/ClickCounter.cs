using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Storage;
using Dollhunt.Engine.UI;

namespace Dollhunt.Tests.Engine.UI;

/// <summary>A component with operations a button can call.</summary>
public sealed class ClickCounter : Component
{
    public int Clicks;
    public int Others;

    public void Clicked() => Clicks++;

    public void Other() => Others++;
}
