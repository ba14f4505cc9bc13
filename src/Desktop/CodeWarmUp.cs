using System.Reflection;
using System.Runtime.CompilerServices;

namespace Desktop;

/// <summary>
/// Compiles the game's and the engine's methods on a worker thread while the menu shows, so the first enemy of
/// the first wave (and every other first time in play) does not wait for the compiler on the game thread.
/// Generic methods and methods of generic types are left to the first call: they need their type arguments.
/// </summary>
public static class CodeWarmUp
{
    /// <summary>Starts compiling in the background; returns the task (it never throws).</summary>
    public static Task Start(IReadOnlyList<Assembly> assemblies) => Task.Factory.StartNew(
        () => Compile(assemblies),
        CancellationToken.None,
        TaskCreationOptions.LongRunning,
        TaskScheduler.Default);

    /// <summary>Compiles what can be compiled ahead in the given assemblies; returns how many methods were compiled.</summary>
    public static int Compile(IEnumerable<Assembly> assemblies)
    {
        var n = 0;
        const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = Array.FindAll(e.Types, t => t is not null)!;
            }

            foreach (var type in types)
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (var method in type.GetMethods(All))
                {
                    n += Prepare(method);
                }

                foreach (var ctor in type.GetConstructors(All))
                {
                    n += Prepare(ctor);
                }
            }
        }

        return n;
    }

    private static int Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
        {
            return 0;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
            return 0;
        }
    }
}
