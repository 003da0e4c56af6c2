using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Furrow.Platform.Hosting;

/// <summary>
/// Compiles the methods of the game, the engine and the physics library ahead of their first call, on a background
/// thread of the lowest priority, while the player is still in the menu. Building the gameplay scene the first time
/// in a process was mostly the JIT (more than half of it), and a level's first seconds ran in code still being
/// compiled. Nothing is called: a method is only prepared (and a component type's hooks looked up), so no game code
/// runs on this thread.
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
            try
            {
                int n = Run(assemblies);
                log?.Invoke($"startup: {n} methods compiled ahead in {watch.ElapsedMilliseconds} ms in the background");
            }
            // Only a head start: whatever goes wrong here, the code is compiled when first called, as it would be anyway.
            catch (Exception ex) { log?.Invoke($"startup: compiling ahead stopped ({ex.GetType().Name}: {ex.Message})"); }
        }) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "JIT warm-up" };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// Prepares every method and constructor with a body (a generic method in its shared form for reference types),
    /// and steps a small physics world of its own once, so the physics library's first-use set-up is done too.
    /// Returns how many methods were prepared.
    /// </summary>
    public static int Run(IReadOnlyList<Assembly> assemblies)
    {
        int n = 0;
        WarmPhysics();
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            // Which hooks each component type has is found by reflection when it is first added: find them now.
            Scenes.HookTable.Prepare(types);
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters || type.IsInterface) continue;
                foreach (var m in type.GetMethods(Declared)) if (Prepare(m)) n++;
                foreach (var c in type.GetConstructors(Declared)) if (Prepare(c)) n++;
            }
        }
        return n;
    }

    private static void WarmPhysics()
    {
        var world = new Jitter2.World();
        try
        {
            var body = world.CreateRigidBody();
            body.AddShape(new Jitter2.Collision.Shapes.BoxShape(1f));
            var floor = world.CreateRigidBody();
            floor.AddShape(new Jitter2.Collision.Shapes.BoxShape(10f, 1f, 10f));
            floor.MotionType = Jitter2.Dynamics.MotionType.Static;
            floor.Position = new Jitter2.LinearMath.JVector(0, -1.5f, 0);
            for (int i = 0; i < 3; i++) world.Step(1f / 60f, false);
        }
        finally { world.Dispose(); }
    }

    private static bool Prepare(MethodBase m)
    {
        if (m.IsAbstract || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) return false;
        try
        {
            if (m is MethodInfo { IsGenericMethodDefinition: true } g)
            {
                // Shared code serves every reference type: compile it for the first one each parameter allows.
                var args = g.GetGenericArguments();
                var handles = new RuntimeTypeHandle[args.Length];
                for (int i = 0; i < args.Length; i++)
                {
                    var a = args[i];
                    if ((a.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return false;
                    var bound = a.GetGenericParameterConstraints().FirstOrDefault(c => c.IsClass) ?? typeof(object);
                    if (bound.ContainsGenericParameters) return false;
                    handles[i] = bound.TypeHandle;
                }
                RuntimeHelpers.PrepareMethod(m.MethodHandle, handles);
                return true;
            }
            if (m.ContainsGenericParameters) return false;
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return true;
        }
        // A method the runtime will not compile ahead (a P/Invoke stub, say) is simply compiled when first called.
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException
                                       or BadImageFormatException or MissingMethodException or System.Security.VerificationException)
        {
            return false;
        }
    }
}
