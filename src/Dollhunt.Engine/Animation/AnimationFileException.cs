/*
 * Carries a fault's file, line and problem as separate properties besides the joined message, so a
 * caller can show "a.yaml:3: no clip" whole or use its parts.
 */
using System.Globalization;
using Dollhunt.Engine.Math;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Dollhunt.Engine.Animation;

/// <summary>A fault in an animation file: <c>FILE:LINE: what is wrong</c>.</summary>
public sealed class AnimationFileException : Exception
{
    public AnimationFileException(string file, long line, string problem)
        : base($"{file}:{line}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; }
    public long Line { get; }
    public string Problem { get; }
}
