using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;
using MyApp.Platform.Threading;

namespace MyApp.Platform.Tests;

/// <summary>Compiling code ahead of its first call on worker threads.</summary>
public sealed class CodeWarmupTests
{
    [Fact]
    public void Only_methods_with_a_body_and_without_open_type_arguments_are_compiled_ahead()
    {
        var names = CodeWarmup.CompilableMethods([typeof(Plain), typeof(Shape), typeof(Box<>), typeof(Box<int>), typeof(IShape)])
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name}")
            .Order()
            .ToArray();

        // Box<int> is closed, so its code can be made; the open Box<T>, the generic Echo<T>, the abstract Area, the
        // interface's method cannot be compiled without more to go on.
        Assert.Equal(
            ["Box`1..ctor", "Box`1.Get", "Plain..ctor", "Plain.Add", "Plain.Twice", "Shape..ctor", "Shape.Describe"],
            names);
    }

    [Fact]
    public void Compiling_an_assembly_skips_what_cannot_be_compiled_ahead_and_the_code_still_runs()
    {
        var compiled = CodeWarmup.Prepare(typeof(CodeWarmupTests).Assembly);

        Assert.True(compiled > 100, $"only {compiled} methods compiled");
        Assert.Equal(5, new Plain().Add(2, 3));
        Assert.Equal(8, Plain.Twice(4));
    }

    [Fact]
    public void Asking_again_for_an_assembly_gives_the_compilation_already_started()
    {
        var assembly = typeof(System.Text.RegularExpressions.Regex).Assembly;

        var first = CodeWarmup.Start(assembly);
        var second = CodeWarmup.Start(assembly);
        first.Wait(TimeSpan.FromMinutes(1));

        Assert.True(first.IsCompletedSuccessfully);
        Assert.True(second.Wait(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void An_async_method_warmed_ahead_compiles_less_on_its_first_call_than_one_left_cold()
    {
        // Two async methods alike in every way; only the first one's builder and box code is compiled ahead.
        var warmed = MachineOf(nameof(Waiter.WarmedAsync));
        var methods = CodeWarmup.CompilableMethods([warmed]).Concat(CodeWarmup.AsyncMachineryMethods([warmed])).ToArray();
        Assert.Contains(methods, m => m.Name == "Start" && m.IsGenericMethod && m.GetGenericArguments()[0] == warmed);
        Assert.Contains(methods, m => m.Name == "AwaitUnsafeOnCompleted" && m.GetGenericArguments().SequenceEqual([typeof(TaskAwaiter<int>), warmed]));
        Assert.Contains(methods, m => m.Name == "MoveNext" && m.DeclaringType!.IsGenericType && m.DeclaringType.GetGenericArguments().Contains(warmed));
        Assert.Equal(methods.Length, CodeWarmup.Prepare(methods));
        CodeWarmup.Prepare([.. CodeWarmup.CompilableMethods([typeof(Waiter)])]);

        var warmedCompiles = CompiledOnFirstCall(Waiter.WarmedAsync);
        var coldCompiles = CompiledOnFirstCall(Waiter.ColdAsync);

        Assert.True(warmedCompiles + 4 <= coldCompiles, $"warmed {warmedCompiles}, cold {coldCompiles}");
    }

    [Fact]
    public void Only_value_type_async_machines_with_a_builder_get_their_builder_code_compiled()
    {
        // The class and the plain struct are no state machines; the generic machine cannot be closed without a type argument.
        var methods = CodeWarmup.AsyncMachineryMethods([typeof(Plain), typeof(Box<int>), typeof(Waiter), MachineOf(nameof(Waiter.EchoAsync))]).ToArray();

        Assert.Empty(methods);
    }

    [Fact]
    public void Generic_code_over_value_types_called_by_a_method_is_found_with_what_it_calls_in_turn()
    {
        var found = CodeWarmup.ValueTypeInstantiations([typeof(Collections).GetMethod(nameof(Collections.SumOfMarks))!])
            .Select(m => $"{m.DeclaringType!.Name}<{string.Join(",", m.DeclaringType.GetGenericArguments().Select(t => t.Name))}>.{m.Name}")
            .ToHashSet();

        // The call sites themselves: the list's constructor, Add, the enumerator; the dictionary keyed by a tuple holding
        // a struct. Then what Add calls on its slow path when the list grows, found by reading Add's own body.
        Assert.Contains("List`1<Mark>..ctor", found);
        Assert.Contains("List`1<Mark>.Add", found);
        Assert.Contains("List`1<Mark>.AddWithResize", found);
        Assert.Contains("Enumerator<Mark>.MoveNext", found);
        Assert.Contains("Dictionary`2<ValueTuple`2,String>.TryAdd", found);
        Assert.DoesNotContain(found, name => name.Contains("<String>", StringComparison.Ordinal));
    }

    [Fact]
    public void Generic_code_over_reference_types_only_is_left_to_the_shared_precompiled_code()
    {
        Assert.Empty(CodeWarmup.ValueTypeInstantiations([typeof(Collections).GetMethod(nameof(Collections.JoinNames))!]));
    }

    [Fact]
    public void A_method_whose_value_type_generics_were_warmed_compiles_less_on_its_first_call_than_one_left_cold()
    {
        // One generic method closed over two structs alike: only the first one's generic code (its list, its dictionary
        // keyed by a tuple) is compiled ahead. Both bodies themselves are compiled first, so only that code differs. No
        // IL names either closed method, so compiling the whole test assembly ahead (another test) reaches neither.
        var warmedSum = typeof(Collections).GetMethod(nameof(Collections.SumOf))!.MakeGenericMethod(typeof(Mark));
        var coldSum = typeof(Collections).GetMethod(nameof(Collections.SumOf))!.MakeGenericMethod(typeof(Tally));
        var warmedCall = warmedSum.CreateDelegate<Func<int, int>>();
        var coldCall = coldSum.CreateDelegate<Func<int, int>>();
        Assert.Equal(2, CodeWarmup.Prepare([warmedSum, coldSum]));
        var warmed = CodeWarmup.ValueTypeInstantiations([warmedSum]).ToArray();
        Assert.Equal(warmed.Length, CodeWarmup.Prepare(warmed));

        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.Equal(10, warmedCall(4));
        var warmedCompiles = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        before = JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.Equal(10, coldCall(4));
        var coldCompiles = JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.True(warmedCompiles + 8 <= coldCompiles, $"warmed {warmedCompiles}, cold {coldCompiles}");
    }

    // The methods the runtime compiles on this thread from the call until the method first waits.
    private static long CompiledOnFirstCall(Func<Task<int>, Task<int>> method)
    {
        var source = new TaskCompletionSource<int>();
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var running = method(source.Task);
        var compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        source.SetResult(21);
        Assert.Equal(42, running.GetAwaiter().GetResult());
        return compiled;
    }

    private static Type MachineOf(string methodName) =>
        typeof(Waiter).GetMethod(methodName)!.GetCustomAttribute<AsyncStateMachineAttribute>()!.StateMachineType;

    private static class Waiter
    {
        public static async Task<int> WarmedAsync(Task<int> value) => await value * 2;

        public static async Task<int> ColdAsync(Task<int> value) => await value * 2;

        public static async Task<T> EchoAsync<T>(Task<T> value) => await value;
    }

    private static class Collections
    {
        public static int SumOfMarks(int count)
        {
            var marks = new List<Mark>();
            var byKey = new Dictionary<(Mark, int), string>();
            for (var i = 1; i <= count; i++)
            {
                marks.Add(new Mark(i));
                byKey.TryAdd((new Mark(i), i), "x");
            }

            var sum = 0;
            foreach (var mark in marks)
            {
                sum += mark.Value;
            }

            return byKey.Count == count ? sum : -1;
        }

        public static int SumOf<T>(int count)
            where T : struct, IValued<T>
        {
            var marks = new List<T>();
            var byKey = new Dictionary<(T, int), string>();
            for (var i = 1; i <= count; i++)
            {
                marks.Add(T.Of(i));
                byKey.TryAdd((T.Of(i), i), "x");
            }

            var sum = 0;
            foreach (var mark in marks)
            {
                sum += mark.Value;
            }

            return byKey.Count == count ? sum : -1;
        }

        public static string JoinNames(string[] names)
        {
            var list = new List<string>(names);
            var seen = new Dictionary<string, object>();
            foreach (var name in list)
            {
                seen.TryAdd(name, name);
            }

            return string.Join(",", seen.Keys);
        }
    }

    private interface IValued<TSelf>
        where TSelf : struct, IValued<TSelf>
    {
        int Value { get; }

        static abstract TSelf Of(int value);
    }

    private readonly record struct Mark(int Value) : IValued<Mark>
    {
        public static Mark Of(int value) => new(value);
    }

    private readonly record struct Tally(int Value) : IValued<Tally>
    {
        public static Tally Of(int value) => new(value);
    }

    private interface IShape
    {
        int Sides();
    }

    private sealed class Plain
    {
        public static int Twice(int x) => x * 2;

        public int Add(int a, int b) => a + b;

        public T Echo<T>(T value) => value;
    }

    private abstract class Shape
    {
        public abstract double Area();

        public string Describe() => $"area {Area()}";
    }

    private sealed class Box<T>(T value)
    {
        public T Get() => value;
    }
}
