using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;

namespace Dollhunt.Engine.UI;

/// <summary>
/// A clickable control. A click calls the public parameterless operation <see cref="Operation"/> of the component
/// <see cref="Target"/>, through <see cref="OperationInvoker"/>. Level files bind the flow's operations this way
/// (<c>target: /GameManager:GameManager</c>, <c>operation: NextLevel</c>).
/// </summary>
/// <remarks>
/// Its hit area is its object's rectangle (<see cref="RectTransform"/>). The <see cref="UiRouter"/> clicks the
/// top-most active, interactable button under a pointer press, or the focused one on "return". The desktop
/// highlights it while hovered and rings it while it has the keyboard focus.
/// </remarks>
public sealed class Button : Component, ILevelDataCheck
{
    /// <summary>The component whose operation a click invokes.</summary>
    public Component? Target;

    /// <summary>Name of a public operation of <see cref="Target"/> that takes no argument.</summary>
    public string Operation = "";

    /// <summary>A button that is not interactable still blocks the press but does nothing.</summary>
    public bool Interactable = true;

    /// <summary>Drawn as the chosen one of a set (a bright ring, a little larger); game code sets it.</summary>
    public bool Selected;

    /// <summary>One-shot sound played on a click; empty for none.</summary>
    public string ClickSound = "click";

    /// <summary>Number of clicks since load (tests, tools).</summary>
    public int ClickCount { get; private set; }

    /// <summary>An operation its target's type does not have fails the check at the <c>operation:</c> line, not the click.</summary>
    static void ILevelDataCheck.CheckLevelData(LevelComponentData data)
    {
        if (!data.TryGetValue(nameof(Operation), out string op) || op.Length == 0) return;
        Type? type = data.ReferencedComponentType(nameof(Target));
        if (type != null && !OperationInvoker.Has(type, op))
            data.Fault(nameof(Operation), $"{type.Name} has no public operation '{op}' without arguments");
    }

    /// <summary>Performs the click: plays the sound and invokes the operation. A button without a target only counts.</summary>
    public void Click()
    {
        if (!Interactable) return;
        ClickCount++;
        if (!string.IsNullOrEmpty(ClickSound)) Host.Audio.PlayOneShot(ClickSound, 0.8f);
        if (Target == null || string.IsNullOrEmpty(Operation))
        {
            Log.Warn($"button {GameObject} has no target operation");
            return;
        }
        OperationInvoker.Invoke(Target, Operation);
    }
}
