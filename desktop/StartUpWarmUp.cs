using System.Reflection;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Main;
using Platform.CodeLoading;
using Platform.Content;
using Platform.Core;
using Platform.Http;
using Platform.Templates;
using StandIns.ChannelSdk;

namespace Desktop;

/// <summary>
/// First uses the start-up would otherwise pay inside its frames, paid in the background from the program's start on:
/// the HTTP stack, the metadata reader, the simulated channel SDK's JSON reader and writer, the classes of the engine's
/// before-first-scene hooks, the launcher's built-in templates, hashing, and the start-up's own code (the launcher,
/// the engine layer with its templates and UI, the bridge and the simulated channel SDK), compiled on one thread ahead
/// of its first call. Generic code is left to its first call. None of it changes what the start-up does.
/// </summary>
internal static class StartUpWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private static readonly Assembly[] StartUpAssemblies =
        [typeof(Entrance).Assembly, typeof(Engine).Assembly, typeof(Velmora.CorvaneSDKBridge).Assembly, typeof(SimulatedChannelSdk).Assembly];

    /// <summary>
    /// Starts the warm-ups from a thread of their own: the composition root pays neither the thread pool's start nor
    /// this class's look-ups.
    /// </summary>
    public static void Start() => new Thread(Run) { IsBackground = true, Name = "start-up warm-up" }.Start();

    private static void Run()
    {
        // The HTTP stack's warm-up takes longest and the start-up's first request needs it soonest: it goes first,
        // on the thread pool, beside the others.
        _ = HttpStackWarmUp.StartAsync();
        _ = CodeRuntime.WarmUpAsync();
        _ = SimulatedChannelSdk.WarmUpAsync();

        // In the order the start-up needs them: the engine runs the hooks, the first frame instantiates the launcher's
        // screen, and the content system's catalogue hashes.
        foreach (var assembly in StartUpAssemblies)
        {
            LoadTimeHooks.Prepare(assembly);
        }

        PrepareBuiltInTemplates();

        // The first hash taken loads the cryptography library.
        try
        {
            _ = SHA256.HashData(ReadOnlySpan<byte>.Empty);
        }
        catch (CryptographicException)
        {
            // Only a head start.
        }

        Compile(StartUpAssemblies);
    }

    /// <summary>The launcher's built-in templates (its screen), read and prepared as their first instantiation needs them.</summary>
    private static void PrepareBuiltInTemplates()
    {
        var types = new TypeResolver();
        types.Add(typeof(Entrance).Assembly);
        try
        {
            foreach (var file in Directory.EnumerateFiles(LauncherBoot.BuiltInFolder, "*" + ContentSystem.TemplateExtension, SearchOption.AllDirectories))
            {
                try
                {
                    TemplateInstantiator.Prepare(ObjectTemplate.Parse(File.ReadAllBytes(file)), types);
                }
                catch (TemplateException)
                {
                    // Reported when the launcher instantiates it.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a head start.
        }
    }

    private static void Compile(IReadOnlyList<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
        {
            foreach (var type in Types(assembly))
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
                {
                    Prepare(method);
                }

                if (type.IsValueType && typeof(IAsyncStateMachine).IsAssignableFrom(type))
                {
                    PrepareAsyncBuilder(type);
                }
            }
        }
    }

    /// <summary>
    /// The framework's code an async method runs over its own state machine (starting it, each kind of await and the
    /// box it moves to at its first await) is made for that state machine at first use; made here instead. The box is
    /// internal to the framework: where it cannot be found, its code is left to its first use.
    /// </summary>
    private static void PrepareAsyncBuilder(Type stateMachine)
    {
        var builder = stateMachine.GetField("<>t__builder", Declared)?.FieldType;
        if (builder is null || builder.ContainsGenericParameters)
        {
            return;
        }

        var result = builder == typeof(AsyncTaskMethodBuilder) || builder == typeof(AsyncVoidMethodBuilder) ? Framework.VoidTaskResult
            : builder.IsGenericType && builder.GetGenericTypeDefinition() == typeof(AsyncTaskMethodBuilder<>) ? builder.GetGenericArguments()[0]
            : null;
        Type[] awaiters = [.. stateMachine.GetFields(Declared).Where(f => f.Name.StartsWith("<>u__", StringComparison.Ordinal)).Select(f => f.FieldType).Distinct()];
        PrepareGeneric(Framework.MethodBuilderCore, "Start", stateMachine);
        PrepareGeneric(builder, "Start", stateMachine);

        // The builder without a result, and the one of async void methods, hand their awaits and their box to the
        // builder with a result.
        var resultBuilder = result is null ? null : typeof(AsyncTaskMethodBuilder<>).MakeGenericType(result);
        foreach (var awaitingBuilder in new[] { builder, resultBuilder }.OfType<Type>().Distinct())
        {
            foreach (var awaiter in awaiters)
            {
                PrepareGeneric(awaitingBuilder, "AwaitUnsafeOnCompleted", awaiter, stateMachine);
                PrepareGeneric(awaitingBuilder, "AwaitOnCompleted", awaiter, stateMachine);
            }
        }

        if (resultBuilder is null || Framework.StateMachineBox is null)
        {
            return;
        }

        PrepareGeneric(resultBuilder, "GetStateMachineBox", stateMachine);
        Type box;
        try
        {
            box = Framework.StateMachineBox.MakeGenericType(result!, stateMachine);
        }
        catch (ArgumentException)
        {
            return;
        }

        foreach (var method in box.GetMethods(Declared).Cast<MethodBase>().Concat(box.GetConstructors(Declared)))
        {
            Prepare(method);
        }
    }

    /// <summary>Every generic method named <paramref name="name"/> of <paramref name="type"/> that takes these type arguments.</summary>
    private static void PrepareGeneric(Type? type, string name, params Type[] arguments)
    {
        if (type is null)
        {
            return;
        }

        foreach (var definition in type.GetMethods(Declared))
        {
            if (definition.Name != name || !definition.IsGenericMethodDefinition || definition.GetGenericArguments().Length != arguments.Length)
            {
                continue;
            }

            try
            {
                Prepare(definition.MakeGenericMethod(arguments));
            }
            catch (ArgumentException)
            {
                // A constraint the arguments do not meet: left to its first call.
            }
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
            return [.. e.Types.OfType<Type>()];
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
        {
            return;
        }

        try
        {
            // A method of a generic type, or a generic method, is made for its type arguments: the type's, then its own.
            var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : [];
            var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : [];
            RuntimeTypeHandle[] instantiation = [.. typeArguments.Concat(methodArguments).Select(static t => t.TypeHandle)];
            RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation.Length == 0 ? null : instantiation);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or MissingMethodException or TypeLoadException or InvalidOperationException or NotSupportedException)
        {
            // Left to its first call.
        }
    }

    /// <summary>The framework's internal async types, looked up by name on the warm-up thread at first use.</summary>
    private static class Framework
    {
        public static readonly Type VoidTaskResult = typeof(Task).Assembly.GetType("System.Threading.Tasks.VoidTaskResult") ?? typeof(object);

        public static readonly Type? MethodBuilderCore = typeof(Task).Assembly.GetType("System.Runtime.CompilerServices.AsyncMethodBuilderCore");

        public static readonly Type? StateMachineBox = typeof(AsyncTaskMethodBuilder<>).GetNestedType("AsyncStateMachineBox`1", BindingFlags.NonPublic);
    }
}
