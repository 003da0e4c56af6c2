using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Furrow.Platform.Hosting;

/// <summary>
/// Compiles the methods of the game, the engine and the physics library ahead of their first call, on a background
/// thread of the lowest priority, while the player is still in the menu. Building the gameplay scene the first time
/// in a process was mostly the JIT (more than half of it), and a level's first seconds ran in code still being
/// compiled. Nothing is called: a method is only prepared, so no game code runs on this thread.
/// </summary>
public static class JitWarmup
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic |
                                          BindingFlags.Instance | BindingFlags.Static;

    /// <summary>The assemblies a level runs in: the game's, the engine's and the physics library's.</summary>
    public static Assembly[] GameAssemblies(Assembly game) => [game, typeof(Engine).Assembly, typeof(Jitter2.World).Assembly];

    /// <summary>Starts the warm-up; the log gets one line when it ends.</summary>
    public static Thread Start(IReadOnlyList<Assembly> assemblies, Action<string>? log = null)
    {
        var thread = new Thread(() =>
        {
            var watch = Stopwatch.StartNew();
            int n = Run(assemblies);
            log?.Invoke($"startup: {n} methods compiled ahead in {watch.ElapsedMilliseconds} ms in the background");
        }) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "JIT warm-up" };
        thread.Start();
        return thread;
    }

    /// <summary>Prepares every method and constructor with a body that is not generic; returns how many.</summary>
    public static int Run(IReadOnlyList<Assembly> assemblies)
    {
        int n = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters || type.IsInterface) continue;
                foreach (var m in type.GetMethods(Declared)) if (Prepare(m)) n++;
                foreach (var c in type.GetConstructors(Declared)) if (Prepare(c)) n++;
            }
        }
        return n;
    }

    private static bool Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return true;
        }
        // A method the runtime will not compile ahead (a P/Invoke stub, say) is simply compiled when first called.
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException)
        {
            return false;
        }
    }
}
