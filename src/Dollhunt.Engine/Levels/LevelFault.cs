namespace Dollhunt.Engine.Levels;

/// <summary>One thing wrong with a level, template or project file.</summary>
/// <remarks>
/// Printed as <c>FILE:LINE: OBJECT-PATH: COMPONENT.FIELD: message</c>; parts that do not apply are left out:
/// <c>FILE:LINE: OBJECT-PATH: COMPONENT: message</c> (a component as a whole),
/// <c>FILE:LINE: OBJECT-PATH: KEY: message</c> (an object's own key such as <c>layer</c> or <c>template</c>, given as
/// <see cref="Field"/> without a component), <c>FILE:LINE: OBJECT-PATH: message</c> and <c>FILE:LINE: message</c>
/// (the file as a whole: syntax errors, layout). FILE is relative to the levels folder when the file is inside it.
/// </remarks>
public sealed record LevelFault(string File, int Line, string? ObjectPath, string? Component, string? Field, string Message)
{
    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(File).Append(':').Append(Line).Append(": ");
        if (!string.IsNullOrEmpty(ObjectPath)) sb.Append(ObjectPath).Append(": ");
        if (!string.IsNullOrEmpty(Component))
        {
            sb.Append(Component);
            if (!string.IsNullOrEmpty(Field)) sb.Append('.').Append(Field);
            sb.Append(": ");
        }
        else if (!string.IsNullOrEmpty(Field))
        {
            sb.Append(Field).Append(": ");
        }
        sb.Append(Message);
        return sb.ToString();
    }
}
