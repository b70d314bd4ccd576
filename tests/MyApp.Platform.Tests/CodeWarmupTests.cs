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
