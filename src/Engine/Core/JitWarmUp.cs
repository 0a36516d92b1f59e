using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Compiles every plain method of the game's assemblies on a background thread at start-up. Code that first runs in
/// the middle of play (the first slice, its hit reactions, the first explosion) otherwise waits for the JIT in that
/// very tick: 3–6 ms for a first slice, spread over a hundred methods. Compiling changes no result, only when the
/// compiler's time is spent. Generic methods and methods of generic types are left to the JIT: their instantiations
/// are known only where they are used.
/// </summary>
public static class JitWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static |
                                          BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly HashSet<Assembly> started = new();
    private static readonly object gate = new();
    private static int pending;

    /// <summary>Methods compiled so far (read by tools and tests).</summary>
    public static int compiled => Volatile.Read(ref compiledCount);

    private static int compiledCount;

    /// <summary>True while a warm-up thread still has methods to compile.</summary>
    public static bool running => Volatile.Read(ref pending) > 0;

    /// <summary>
    /// Starts compiling <paramref name="assembly"/>, the engine and its physics library, each once per process;
    /// returns at once.
    /// </summary>
    public static void Start(Assembly assembly)
    {
        var todo = new List<Assembly>(3);
        lock (gate)
        {
            foreach (var a in new[] { typeof(JitWarmUp).Assembly, typeof(Jitter2.World).Assembly, assembly })
            {
                if (started.Add(a))
                    todo.Add(a);
            }
        }
        if (todo.Count == 0)
            return;
        Interlocked.Increment(ref pending);
        var thread = new Thread(() => Compile(todo)) { IsBackground = true, Name = "JIT warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private static void Compile(List<Assembly> assemblies)
    {
        try
        {
            for (var i = 0; i < assemblies.Count; i++)
            {
                foreach (var type in Types(assemblies[i]))
                {
                    if (type.ContainsGenericParameters)
                        continue;
                    foreach (var m in type.GetMethods(Declared))
                    {
                        if (!m.IsAbstract && !m.ContainsGenericParameters)
                            Prepare(m.MethodHandle);
                    }
                    foreach (var c in type.GetConstructors(Declared))
                        Prepare(c.MethodHandle);
                }
            }
        }
        finally
        {
            Interlocked.Decrement(ref pending);
        }
    }

    private static Type[] Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Types that cannot load (an optional dependency missing) are skipped; the rest still warm up.
            return e.Types.OfType<Type>().ToArray();
        }
    }

    private static void Prepare(RuntimeMethodHandle method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method);
            Interlocked.Increment(ref compiledCount);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException
                                      or BadImageFormatException or MissingMethodException or InvalidProgramException)
        {
            // A method the runtime will not compile ahead (it needs a caller's generic context): its first call does.
        }
    }
}
