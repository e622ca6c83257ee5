using System.Runtime.CompilerServices;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Tests.Engine.Physics;

public class SolverPrecompilerTests
{
    [Fact]
    public void Finds_the_contact_solver_and_every_method_it_finds_can_be_compiled_ahead()
    {
        // A Jitter2 update that renames or unmarks these would leave the first contact waiting for the JIT again.
        var names = SolverPrecompiler.Methods().Select(m => $"{m.DeclaringType!.Name}.{m.Name}").ToList();
        Assert.Contains("Contact.Initialize", names);
        Assert.Contains("Contact.IterateAccelerated", names);
        Assert.Contains("Contact.PrepareForIterationAccelerated", names);

        foreach (var method in SolverPrecompiler.Methods()) RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }
}
