using Dollhunt.Engine.Core;
using Dollhunt.Engine.UI;

namespace Dollhunt.Cli.Sim;

/// <summary>
/// Clicks the first active <see cref="Button"/> (in level order) whose <c>operation</c> is the one asked for, as a
/// player would. With no such button it falls back to the first active component that has a public parameterless
/// method of that name (levels whose controls are not built yet).
/// </summary>
public sealed class ButtonControlLocator : IControlLocator
{
    public Action? Find(Scene scene, string operation, out string? problem)
    {
        problem = null;
        var buttons = new List<Button>();
        scene.FindObjectsOfType(buttons, includeInactive: true);
        Button? inactive = null;
        foreach (Button b in buttons)
        {
            if (b.Operation != operation || b.Target == null) continue;
            if (b.IsActiveAndEnabled) return b.Click;
            inactive ??= b;
        }
        foreach (GameObject go in scene.Objects)
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (Component c in go.Components)
            {
                if (c is Button || !c.IsActiveAndEnabled || !OperationInvoker.Has(c.GetType(), operation)) continue;
                Component target = c;
                return () => OperationInvoker.Invoke(target, operation);
            }
        }
        if (inactive != null) problem = $"the button {inactive.GameObject} bound to it is inactive";
        return null;
    }
}
