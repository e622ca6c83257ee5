namespace Dollhunt.Engine.CommandLine;

/// <summary>The command line is wrong; the one-line message names the option, or the file and line, and says how.</summary>
public sealed class UsageException(string message) : Exception(message);
