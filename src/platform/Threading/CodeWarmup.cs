using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace MyApp.Platform.Threading;

/// <summary>
/// Compiles the methods of assemblies ahead of their first call, on worker threads, so that the frames that first
/// run a code path (the window's first frame, a scene's composition and first draw) do not pay for the JIT.
/// </summary>
public static class CodeWarmup
{
    // Compiling spreads over a few workers: enough to finish during a scene's preparation, few enough to leave cores free.
    private const int MaxWorkers = 4;

    // Compiled code serves the whole process, so each assembly is compiled once whoever asks for it.
    private static readonly ConcurrentDictionary<Assembly, Task> Started = new();

    /// <summary>Starts compiling every concrete, non-generic method of the assemblies on worker threads (once per assembly and process).</summary>
    public static Task Start(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        return Task.WhenAll(assemblies.Select(a => Started.GetOrAdd(a, static x => Task.Run(() => Prepare(x)))));
    }

    /// <summary>Compiles every concrete, non-generic method of the assemblies and the builder code of their async methods, on a few workers, before returning; returns how many were compiled.</summary>
    public static int Prepare(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var types = assemblies.SelectMany(LoadableTypes).ToArray();
        var prepared = Prepare(CompilableMethods(types).ToArray());

        // The async builder code comes second: the plain methods are the ones a window's first frames call.
        return prepared + Prepare(AsyncMachineryMethods(types).ToArray());
    }

    /// <summary>Compiles the methods, on a few workers, before returning; returns how many were compiled.</summary>
    internal static int Prepare(IReadOnlyList<MethodBase> methods)
    {
        if (methods.Count == 0)
        {
            return 0;
        }

        var prepared = 0;
        Parallel.ForEach(
            Partitioner.Create(0, methods.Count, Math.Max(1, methods.Count / (MaxWorkers * 8))),
            new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, MaxWorkers) },
            range =>
            {
                var count = 0;
                for (var i = range.Item1; i < range.Item2; i++)
                {
                    try
                    {
                        Compile(methods[i]);
                        count++;
                    }
                    catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException or InvalidProgramException)
                    {
                        // A method the runtime cannot compile ahead (an unmanaged entry point, say) is compiled on first call as usual.
                    }
                }

                Interlocked.Add(ref prepared, count);
            });
        return prepared;
    }

    // Code of a generic type or method is compiled for the type arguments it was closed over.
    private static void Compile(MethodBase method)
    {
        var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : [];
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : [];
        if (typeArguments.Length + methodArguments.Length == 0)
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return;
        }

        RuntimeHelpers.PrepareMethod(method.MethodHandle, [.. typeArguments.Concat(methodArguments).Select(t => t.TypeHandle)]);
    }

    /// <summary>The methods and constructors of the types that can be compiled without knowing type arguments.</summary>
    internal static IEnumerable<MethodBase> CompilableMethods(IEnumerable<Type> types)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || type.IsInterface)
            {
                continue;
            }

            foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (!method.IsAbstract && !method.ContainsGenericParameters && method.GetMethodBody() is not null)
                {
                    yield return method;
                }
            }
        }
    }

    /// <summary>
    /// The builder and box code that each async method's state machine needs on its first call: the runtime compiles it
    /// per state machine (a value type), so an online start running a dozen async methods for the first time would
    /// otherwise compile a hundred methods in the frame that starts it. The awaiters come from the machine's own fields.
    /// </summary>
    internal static IEnumerable<MethodBase> AsyncMachineryMethods(IEnumerable<Type> types)
    {
        foreach (var machine in types)
        {
            if (!machine.IsValueType || machine.ContainsGenericParameters || !typeof(IAsyncStateMachine).IsAssignableFrom(machine))
            {
                continue;
            }

            const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var builder = machine.GetField("<>t__builder", Fields)?.FieldType;
            if (builder is null)
            {
                continue;
            }

            var awaiters = machine.GetFields(Fields).Select(f => f.FieldType).Where(t => t.IsValueType && t.Name.Contains("Awaiter", StringComparison.Ordinal)).Distinct().ToArray();
            foreach (var method in BuilderMethods(builder, machine, awaiters))
            {
                yield return method;
            }
        }
    }

    private static IEnumerable<MethodBase> BuilderMethods(Type builder, Type machine, Type[] awaiters)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

        // A builder without a result delegates to the one with the runtime's empty result type.
        var builders = new List<Type> { builder };
        if (builder == typeof(AsyncTaskMethodBuilder) && typeof(Task).Assembly.GetType("System.Threading.Tasks.VoidTaskResult") is { } voidResult)
        {
            builders.Add(typeof(AsyncTaskMethodBuilder<>).MakeGenericType(voidResult));
        }

        var candidates = new List<MethodInfo>();
        foreach (var type in builders)
        {
            candidates.AddRange(type.GetMethods(All).Where(m => m.IsGenericMethodDefinition));
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(AsyncTaskMethodBuilder<>)
                && typeof(AsyncTaskMethodBuilder<>).GetNestedType("AsyncStateMachineBox`1", BindingFlags.NonPublic) is { } box)
            {
                var closed = Close(() => box.MakeGenericType(type.GetGenericArguments()[0], machine));
                if (closed is not null)
                {
                    foreach (var method in closed.GetMethods(All).Cast<MethodBase>().Concat(closed.GetConstructors(All)))
                    {
                        if (!method.IsAbstract && method.GetMethodBody() is not null)
                        {
                            yield return method;
                        }
                    }
                }
            }
        }

        if (typeof(AsyncTaskMethodBuilder).Assembly.GetType("System.Runtime.CompilerServices.AsyncMethodBuilderCore") is { } core)
        {
            candidates.AddRange(core.GetMethods(All).Where(m => m.IsGenericMethodDefinition && m.Name == "Start"));
        }

        foreach (var candidate in candidates)
        {
            var arity = candidate.GetGenericArguments().Length;
            var instantiations = arity switch
            {
                1 => [[machine]],
                2 => awaiters.Select(a => new[] { a, machine }),
                _ => [],
            };
            foreach (var arguments in instantiations)
            {
                if (Close(() => candidate.MakeGenericMethod(arguments)) is { } method)
                {
                    yield return method;
                }
            }
        }
    }

    // A pairing the runtime refuses (a constraint the awaiter does not meet) is left to compile on first call.
    private static T? Close<T>(Func<T> make)
        where T : class
    {
        try
        {
            return make();
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return [.. ex.Types.OfType<Type>()];
        }
    }
}
