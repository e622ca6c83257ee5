namespace Dollhunt.Cli.Sim;

/// <summary>An exception as one line for a user: its kind, the first line of its message and where in our code it rose.</summary>
public static class FailureText
{
    public static string Describe(Exception e)
    {
        string message = e.Message;
        int nl = message.IndexOf('\n');
        if (nl >= 0) message = message[..nl];
        System.Reflection.MethodBase? m = new System.Diagnostics.StackTrace(e, false).GetFrames()
            .Select(f => f.GetMethod())
            .FirstOrDefault(x => x?.DeclaringType?.Namespace?.StartsWith("Dollhunt", StringComparison.Ordinal) == true);
        return $"{e.GetType().Name}: {message}{(m != null ? $" (in {m.DeclaringType!.Name}.{m.Name})" : "")}";
    }
}
