using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Compiles the game's and the engine's methods on worker threads while the menu shows, so the first enemy of
/// the first wave (and every other first time in play) does not wait for the compiler on the game thread.
/// Besides every method that can be compiled as it stands, the method bodies are read for the generic
/// instantiations they call (a list of the game's own structs, a query over a visitor struct, a tween of a
/// vector): those need their type arguments and are otherwise compiled on the game thread at their first call.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>How many calls deep the instantiations are followed from our own bodies.</summary>
    private const int CallDepth = 4;

    /// <summary>
    /// Starts compiling in the background; returns the task (it never throws). With
    /// <paramref name="instantiations"/> the bodies are read for the generic instantiations they call (a pass
    /// left out while the window opens, where it would only compete with the start). The native calls of
    /// <paramref name="nativeTypes"/> get their call stubs made too (each is otherwise made at its first call).
    /// </summary>
    public static Task Start(IReadOnlyList<Assembly> assemblies, bool instantiations, params Type[] nativeTypes) => Task.Factory.StartNew(
        () =>
        {
            foreach (var t in nativeTypes)
            {
                Prelink(t);
            }

            if (instantiations)
            {
                WarmReflection();
            }

            return Compile(assemblies, instantiations);
        },
        CancellationToken.None,
        TaskCreationOptions.LongRunning,
        TaskScheduler.Default);

    /// <summary>Compiles what can be compiled ahead in the given assemblies; returns how many methods were compiled.</summary>
    public static int Compile(IEnumerable<Assembly> assemblies, bool instantiations = true)
    {
        var methods = new List<MethodBase>();
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                if (!type.ContainsGenericParameters)
                {
                    methods.AddRange(type.GetMethods(All));
                    methods.AddRange(type.GetConstructors(All));
                }
            }
        }

        var n = 0;
        foreach (var method in methods)
        {
            n += Prepare(method);
        }

        if (!instantiations)
        {
            return n;
        }

        // Second, the instantiations the bodies call, each once, and the instantiations those call in turn (a
        // list's growth, a dictionary's lookup), a few calls deep; a generic type of our own is compiled whole
        // (its virtual members are reached through base classes the bodies name instead).
        var seen = new HashSet<MethodBase>();
        var wholeTypes = new HashSet<Type>();
        var found = new List<MethodBase>();
        var level = new List<MethodBase>(methods);
        var next = new List<MethodBase>();
        for (var depth = 0; depth < CallDepth && level.Count > 0; depth++)
        {
            next.Clear();
            foreach (var method in level)
            {
                found.Clear();
                CalledInstantiations(method, found);
                foreach (var called in found)
                {
                    if (seen.Add(called))
                    {
                        n += PrepareInstantiation(called);
                        next.Add(called);
                    }

                    var owner = called.DeclaringType;
                    if (owner is { IsConstructedGenericType: true } && IsOurs(owner, assemblies) && wholeTypes.Add(owner))
                    {
                        foreach (var member in owner.GetMethods(All))
                        {
                            if (!member.IsGenericMethodDefinition && seen.Add(member))
                            {
                                n += PrepareInstantiation(member);
                                next.Add(member);
                            }
                        }
                    }
                }
            }

            (level, next) = (next, level);
        }

        return n;
    }

    /// <summary>
    /// Compiles one method that needs no type arguments; 1 when it could be compiled. Its entry point is made
    /// first: without one, a method that implements an interface (a routine's step, a pointer handler) is
    /// passed over by the runtime's prepare call and left to its first call.
    /// </summary>
    public static int Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
        {
            return 0;
        }

        try
        {
            _ = method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return 1;
        }
        catch (Exception e) when (IsPrepareFailure(e))
        {
            return 0;
        }
    }

    /// <summary>
    /// The runtime's own calls behind making a generic type and creating an object by its type are made at
    /// their first use (the level's start and the hand-over to the arms used them first, half a millisecond
    /// each): use them once here.
    /// </summary>
    private static void WarmReflection()
    {
        _ = typeof(List<>).MakeGenericType(typeof(CodeWarmUp));
        _ = Activator.CreateInstance(typeof(object));
    }

    private static void Prelink(Type type)
    {
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
        {
            if ((method.Attributes & MethodAttributes.PinvokeImpl) == 0)
            {
                continue;
            }

            try
            {
                Marshal.Prelink(method);
            }
            catch (Exception e) when (IsPrepareFailure(e) || e is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException)
            {
                // A function this build of the native library lacks is simply never called.
            }
        }
    }

    /// <summary>
    /// Adds to <paramref name="found"/> the closed generic methods and members of closed generic types that
    /// <paramref name="method"/>'s body calls, constructs or takes the address of. A body inside an open generic
    /// type or method has nothing closed to offer and is skipped.
    /// </summary>
    public static void CalledInstantiations(MethodBase method, List<MethodBase> found)
    {
        if (method.ContainsGenericParameters || method.DeclaringType is { ContainsGenericParameters: true })
        {
            return;
        }

        // A body of a closed instantiation names its type's and its own type parameters: resolve them with its arguments.
        var typeArgs = method.DeclaringType is { IsConstructedGenericType: true } t ? t.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;

        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception e) when (IsPrepareFailure(e))
        {
            return;
        }

        if (il is null)
        {
            return;
        }

        var module = method.Module;
        for (var at = 0; at < il.Length;)
        {
            OpCode op;
            if (il[at] == 0xFE && at + 1 < il.Length)
            {
                op = Codes.TwoByte[il[at + 1]];
                at += 2;
            }
            else
            {
                op = Codes.OneByte[il[at]];
                at += 1;
            }

            if (op.OperandType == OperandType.InlineMethod && at + 4 <= il.Length)
            {
                var token = BitConverter.ToInt32(il, at);
                if (Resolve(module, token, typeArgs, methodArgs) is { } called && IsClosedInstantiation(called))
                {
                    found.Add(called);
                }
            }
            else if (op.OperandType == OperandType.InlineField && at + 4 <= il.Length)
            {
                // A static of a closed generic type: its type initialiser is compiled (not run) ahead too.
                var token = BitConverter.ToInt32(il, at);
                if (ResolveField(module, token, typeArgs, methodArgs) is { IsStatic: true, DeclaringType: { IsConstructedGenericType: true, ContainsGenericParameters: false, TypeInitializer: { } init } })
                {
                    found.Add(init);
                }
            }

            at += OperandSize(op.OperandType, il, at);
        }
    }

    private static MethodBase? Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        try
        {
            return module.ResolveMethod(token, typeArgs, methodArgs);
        }
        catch (Exception e) when (IsPrepareFailure(e) || e is MissingMethodException or FileNotFoundException)
        {
            return null;
        }
    }

    private static FieldInfo? ResolveField(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        try
        {
            return module.ResolveField(token, typeArgs, methodArgs);
        }
        catch (Exception e) when (IsPrepareFailure(e) || e is MissingFieldException or FileNotFoundException)
        {
            return null;
        }
    }

    private static bool IsClosedInstantiation(MethodBase m) =>
        !m.ContainsGenericParameters && !m.IsAbstract && (m.IsGenericMethod || m.DeclaringType is { IsConstructedGenericType: true });

    private static int PrepareInstantiation(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters)
        {
            return 0;
        }

        try
        {
            var typeArgs = method.DeclaringType is { IsConstructedGenericType: true } t ? t.GetGenericArguments() : Type.EmptyTypes;
            var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : Type.EmptyTypes;
            var handles = new RuntimeTypeHandle[typeArgs.Length + methodArgs.Length];
            for (var i = 0; i < typeArgs.Length; i++)
            {
                handles[i] = typeArgs[i].TypeHandle;
            }

            for (var i = 0; i < methodArgs.Length; i++)
            {
                handles[typeArgs.Length + i] = methodArgs[i].TypeHandle;
            }

            _ = method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle, handles);
            return 1;
        }
        catch (Exception e) when (IsPrepareFailure(e))
        {
            return 0;
        }
    }

    private static bool IsOurs(Type t, IEnumerable<Assembly> assemblies)
    {
        var definition = t.GetGenericTypeDefinition().Assembly;
        foreach (var a in assemblies)
        {
            if (ReferenceEquals(a, definition))
            {
                return true;
            }
        }

        return false;
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return Array.FindAll(e.Types, t => t is not null)!;
        }
    }

    private static bool IsPrepareFailure(Exception e) =>
        e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException;

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + (4 * BitConverter.ToInt32(il, at)) : il.Length - at,
        _ => 4,
    };

    /// <summary>The instruction set by its encoding, read once from the framework's table.</summary>
    private static class Codes
    {
        public static readonly OpCode[] OneByte = new OpCode[256];
        public static readonly OpCode[] TwoByte = new OpCode[256];

        static Codes()
        {
            foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                if (field.GetValue(null) is OpCode op)
                {
                    var value = (ushort)op.Value;
                    if (op.Size == 1)
                    {
                        OneByte[value] = op;
                    }
                    else
                    {
                        TwoByte[value & 0xFF] = op;
                    }
                }
            }
        }
    }
}
