namespace Dollhunt.Cli.Sim;

/// <summary>A line of an input script cannot be read; the message starts with FILE:LINE.</summary>
public sealed class InputScriptException(string message) : Exception(message);
