using System.Reflection;
using System.Runtime.CompilerServices;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// Compiles Jitter2's methods marked for aggressive optimisation (the contact solver, the broad-phase tree's insert
/// search) on a worker thread while the first level loads. Such methods are never precompiled ahead of time and never
/// tiered: the JIT compiles them fully optimised on their first call, and that first call is the first frame with a
/// contact, which then dropped a frame. See docs/physics.md, "JIT warm-up", and docs/benchmarks.md.
/// </summary>
public static class SolverPrecompiler
{
    private static int _started;

    /// <summary>Starts the compilation once per process; later calls do nothing.</summary>
    public static void Start()
    {
        // Code compiled ahead of time in full (no JIT at all) has nothing to do here.
        if (!RuntimeFeature.IsDynamicCodeCompiled || Interlocked.Exchange(ref _started, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => CompileAll(), null);
    }

    /// <summary>Jitter2's non-generic methods marked <see cref="MethodImplOptions.AggressiveOptimization"/>.</summary>
    public static IReadOnlyList<MethodInfo> Methods()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var found = new List<MethodInfo>();
        foreach (Type type in typeof(Jitter2.World).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            foreach (MethodInfo method in type.GetMethods(all))
            {
                if ((method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0 && !method.ContainsGenericParameters && !method.IsAbstract)
                    found.Add(method);
            }
        }
        return found;
    }

    private static void CompileAll()
    {
        // A method the runtime cannot prepare ahead is simply compiled on its first call, as without this.
        foreach (MethodInfo method in Methods())
        {
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException)
            {
            }
        }
    }
}
