using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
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

    // How deep generic code found at a call site is followed into the generic code it calls in turn.
    private const int InstantiationDepth = 4;

    /// <summary>
    /// Compiles every concrete, non-generic method of the assemblies, the generic code they call closed over value types
    /// and the builder code of their async methods, on a few workers, before returning; returns how many were compiled.
    /// </summary>
    public static int Prepare(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var types = assemblies.SelectMany(LoadableTypes).ToArray();
        var plain = CompilableMethods(types).ToArray();
        var prepared = Prepare(plain);

        // Then the generic code over value types, which precompiled code never holds, and the async builder code last:
        // the plain methods and the collections of structs are what a scene's first frames call.
        var instantiations = 0;
        ValueTypeInstantiations(plain, method =>
        {
            if (TryCompile(method))
            {
                Interlocked.Increment(ref instantiations);
            }
        });
        prepared += instantiations;
        return prepared + Prepare(AsyncMachineryMethods(types).ToArray());
    }

    /// <summary>Compiles the methods, on a few workers, before returning; returns how many were compiled.</summary>
    internal static int Prepare(IReadOnlyList<MethodBase> methods)
    {
        var prepared = 0;
        OnWorkers(methods, method =>
        {
            if (TryCompile(method))
            {
                Interlocked.Increment(ref prepared);
            }
        });
        return prepared;
    }

    private static void OnWorkers(IReadOnlyList<MethodBase> methods, Action<MethodBase> work)
    {
        if (methods.Count == 0)
        {
            return;
        }

        Parallel.ForEach(
            Partitioner.Create(0, methods.Count, Math.Max(1, methods.Count / (MaxWorkers * 8))),
            new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, MaxWorkers) },
            range =>
            {
                for (var i = range.Item1; i < range.Item2; i++)
                {
                    work(methods[i]);
                }
            });
    }

    private static bool TryCompile(MethodBase method)
    {
        try
        {
            Compile(method);
            return true;
        }
        catch (Exception ex) when (IsUnpreparable(ex))
        {
            // A method the runtime cannot compile ahead (an unmanaged entry point, say) is compiled on first call as usual.
            return false;
        }
    }

    private static bool IsUnpreparable(Exception ex) =>
        ex is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException
            or MissingMethodException or InvalidProgramException or FileNotFoundException or FileLoadException;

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
    /// The generic methods that the given methods call, create or take the address of, closed over at least one value
    /// type (a list of a struct, a dictionary keyed by a tuple, an array helper for a struct), and what those call in turn
    /// over the same types, a few calls deep. The runtime compiles such code per instantiation on its first call: it is
    /// in no precompiled image (the framework's images hold shared code for reference types only, an assembly's own
    /// image cannot hold the framework's generic code), so a first call would compile it on the calling thread.
    /// </summary>
    /// <remarks>The bodies are read on a few workers; <paramref name="found"/> is called once for each method found, on the
    /// worker that found it, before the method's own body is read (compiling it there overlaps the reading).</remarks>
    internal static IReadOnlyList<MethodBase> ValueTypeInstantiations(IReadOnlyList<MethodBase> methods, Action<MethodBase>? found = null)
    {
        ArgumentNullException.ThrowIfNull(methods);
        var seen = new ConcurrentDictionary<MethodBase, byte>();
        var all = new ConcurrentQueue<MethodBase>();
        var level = methods;
        for (var depth = 0; depth <= InstantiationDepth && level.Count > 0; depth++)
        {
            var next = new ConcurrentQueue<MethodBase>();
            var (first, last) = (depth == 0, depth == InstantiationDepth);
            OnWorkers(level, method =>
            {
                if (!first)
                {
                    found?.Invoke(method);
                }

                if (last)
                {
                    return;
                }

                try
                {
                    foreach (var called in CalledMethods(method))
                    {
                        if (IsValueTypeInstantiation(called) && seen.TryAdd(called, 0))
                        {
                            next.Enqueue(called);
                            all.Enqueue(called);
                        }
                    }
                }
                catch (Exception ex) when (IsUnpreparable(ex))
                {
                    // A body that cannot be read through (a type that does not load) leaves its calls to their first call.
                }
            });
            level = [.. next];
        }

        return [.. all];
    }

    // Closed generic code with a body, with at least one value type among its type arguments (at any depth: a tuple
    // holding a struct counts). Code over reference types only is shared and precompiled in the framework.
    private static bool IsValueTypeInstantiation(MethodBase method)
    {
        if (method.ContainsGenericParameters || method.IsAbstract || method.DeclaringType is not { } declaring || declaring.IsInterface)
        {
            return false;
        }

        var arguments = declaring.IsGenericType ? declaring.GetGenericArguments() : [];
        if (method.IsGenericMethod)
        {
            arguments = [.. arguments, .. method.GetGenericArguments()];
        }

        return arguments.Length > 0 && arguments.Any(HoldsValueType) && method.GetMethodBody() is not null;
    }

    private static bool HoldsValueType(Type type) =>
        type.IsValueType || (type.IsGenericType && type.GetGenericArguments().Any(HoldsValueType)) || (type.HasElementType && HoldsValueType(type.GetElementType()!));

    // The methods a body names as operands (calls, object creation, method addresses), resolved in the method's own
    // type arguments. A token that cannot be resolved (an assembly that is not there, say) is skipped.
    private static IEnumerable<MethodBase> CalledMethods(MethodBase method)
    {
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception ex) when (IsUnpreparable(ex))
        {
            il = null;
        }

        if (il is null)
        {
            yield break;
        }

        var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (var at = 0; at < il.Length;)
        {
            int code = il[at++];
            if (code == 0xFE && at < il.Length)
            {
                code = 0xFE00 | il[at++];
            }

            if (!OperandTypes.TryGetValue((short)code, out var operand))
            {
                yield break; // not IL this table knows: stop reading rather than misread the rest
            }

            if (operand == OperandType.InlineMethod && at + 4 <= il.Length)
            {
                var token = BinaryPrimitives.ReadInt32LittleEndian(il.AsSpan(at));
                if (Resolve(method.Module, token, typeArguments, methodArguments) is { } called)
                {
                    yield return called;
                }
            }

            at += operand switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch when at + 4 <= il.Length => 4 + (4 * BinaryPrimitives.ReadInt32LittleEndian(il.AsSpan(at))),
                _ => 4,
            };
        }
    }

    private static MethodBase? Resolve(Module module, int token, Type[]? typeArguments, Type[]? methodArguments)
    {
        try
        {
            return module.ResolveMethod(token, typeArguments, methodArguments);
        }
        catch (Exception ex) when (IsUnpreparable(ex))
        {
            return null;
        }
    }

    // Every IL opcode by its value (two-byte ones as 0xFE00 | second byte) with the kind of operand that follows it.
    private static readonly Dictionary<short, OperandType> OperandTypes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(op => op.Size == 1 ? (short)(op.Value & 0xFF) : op.Value, op => op.OperandType);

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
