/*
 * Checks CodeWarmUp from two sides: that prepared methods run without being compiled on their
 * first call, and that the reader of method bodies finds the closed generic methods a body calls.
 * The first test prepares Fixture and its nested types, then compares the runtime's count of
 * compiled methods before and after one call. The second only reads bodies through reflection and
 * never runs them. The private types at the end exist to give both tests the shapes they need.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime;

namespace Desktop.Tests;

public sealed class CodeWarmUpTests
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Theory]
    [InlineData("interface")] // the runtime's prepare call alone passes a method that implements an interface over
    [InlineData("routine")] // a routine's steps implement the enumerator's interface
    [InlineData("plain")]
    public void A_first_call_after_the_warm_up_does_not_wait_for_the_compiler(string kind)
    {
        // The compiler turns Steps into a nested class of Fixture whose MoveNext holds the steps,
        // so preparing Fixture's own methods alone would leave that body uncompiled.
        foreach (var type in new[] { typeof(Fixture) }.Concat(typeof(Fixture).GetNestedTypes(Declared)))
        {
            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                CodeWarmUp.Prepare(method);
            }
        }

        var fixture = new Fixture();
        IHandler handler = fixture;
        // The count covers this thread only, so compilation on other threads does not disturb it.
        // It is read after the fixture is built, which keeps the constructor call out of the
        // difference.
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var sum = 0;
        switch (kind)
        {
            case "interface":
                sum = handler.Handle(2);
                break;
            case "routine":
                foreach (var step in fixture.Steps())
                {
                    sum += step;
                }

                break;
            default:
                sum = fixture.Plain(2);
                break;
        }

        var compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        Assert.Equal(0, compiled);
        // Shows that the chosen call really ran: the sums are 7 for the interface, 1 + 2 = 3 for
        // the routine and 12 for the plain method.
        Assert.True(sum > 0);
    }

    [Fact]
    public void The_bodies_are_read_for_the_closed_instantiations_they_call()
    {
        var found = new List<MethodBase>();
        CodeWarmUp.CalledInstantiations(typeof(Fixture).GetMethod(nameof(Fixture.UsesGenerics), Declared)!, found);
        // Type.Name leaves out the type arguments, so a list of any element reads "List`1"; the
        // check on List<Vector3> below is what pins the element type.
        var names = found.Select(m => m.DeclaringType!.Name + "." + m.Name + (m.IsGenericMethod ? "<" + m.GetGenericArguments()[0].Name + ">" : string.Empty)).ToHashSet();

        Assert.Contains("List`1.Add", names);
        Assert.Contains("List`1..ctor", names);
        Assert.Contains("Fixture.Visit<Walker>", names);
        Assert.Contains("Box`1..ctor", names);
        // A method that still has open type parameters cannot be compiled ahead, so none may be
        // reported.
        Assert.All(found, m => Assert.False(m.ContainsGenericParameters));
        Assert.Contains(found, m => m.DeclaringType == typeof(List<Vector3>));

        // A body inside an open generic has nothing closed to offer; the same body of a closed one names
        // what it calls with its type's arguments (how a list's growth inside a call is found).
        found.Clear();
        CodeWarmUp.CalledInstantiations(typeof(Box<>).GetMethod(nameof(Box<int>.Twice), Declared)!, found);
        Assert.Empty(found);
        CodeWarmUp.CalledInstantiations(typeof(Box<Walker>).GetMethod(nameof(Box<int>.Twice), Declared)!, found);
        Assert.Contains(found, m => m.DeclaringType == typeof(List<Walker>));
    }

    private interface IHandler
    {
        int Handle(int x);
    }

    private struct Walker
    {
        public int Seen;
    }

    private sealed class Box<T>(T value)
    {
        public T Value { get; } = value;

        public List<T> Twice() => [Value, Value];
    }

    private sealed class Fixture : IHandler
    {
        public int Handle(int x) => (x * 3) + 1;

        public int Plain(int x) => (x * 5) + 2;

        public IEnumerable<int> Steps()
        {
            yield return 1;
            yield return 2;
        }

        /// <summary>
        /// Each call here gives the reader one case: a constructor and a method of a generic type,
        /// a generic method, and a generic type over a private struct. The struct arguments matter
        /// because the runtime compiles separate code for each value type, whereas reference types
        /// share theirs.
        /// </summary>
        public static int UsesGenerics()
        {
            var list = new List<Vector3>();
            list.Add(Vector3.One);
            var walker = new Walker { Seen = 1 };
            Visit(ref walker);
            return list.Count + new Box<Walker>(walker).Value.Seen;
        }

        private static void Visit<T>(ref T visitor)
            where T : struct
        {
            visitor = default;
        }
    }
}
