using System.Reflection;

namespace Dollhunt.Engine.Core;

/// <summary>The version every program and replay carries: Directory.Build.props' <c>Version</c>, built into each assembly.</summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The line <c>--version</c> prints: the program's name and the version.</summary>
    public static string Line(string program) => $"{program} {Text}";
}
