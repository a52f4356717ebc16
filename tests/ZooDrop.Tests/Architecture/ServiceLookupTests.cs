using Mono.Cecil;
using Mono.Cecil.Cil;
using ZooDrop.Tests.App;

namespace ZooDrop.Tests.Architecture;

/// <summary>
/// Two kinds of service, one door each. The plain services live in the registry on the services
/// object and are found only there (<c>GameServices.Find()</c> then <c>GetService</c>, or
/// <c>GameServices.Get</c>). The outside services are components on the manager object, one of each,
/// reached only through their singleton's <c>Instance</c>: the registry neither holds nor answers
/// them. Read from the compiled game (and its desktop entry) with Cecil, so a lambda, an iterator or
/// a local function is checked like any other method.
/// </summary>
public class ServiceLookupTests
{
    private static readonly string[] RegistryTypes = ["Services.GameServices", "Services.GameServiceContainer"];
    private static readonly string[] RegistryMethods = ["AddService", "GetService", "RemoveService", "Get"];

    private static readonly HashSet<string> PlainServices = BootTests.RegisteredServices.Select(t => t.FullName!).ToHashSet();

    private static readonly ModuleDefinition[] GameModules =
    [
        AssemblyDefinition.ReadAssembly(typeof(Scenes.ZooDropGame).Assembly.Location).MainModule,
        AssemblyDefinition.ReadAssembly(typeof(ZooDrop.Program).Assembly.Location).MainModule,
    ];

    /// <summary>The game's outside services: every type whose base is the manual singleton.</summary>
    private static readonly HashSet<string> OutsideServices = GameModules[0].GetTypes()
        .Where(t => !t.IsAbstract && DerivesFromManualSingleton(t)).Select(t => t.FullName).ToHashSet();

    [Fact]
    public void The_outside_services_are_the_manager_objects_seven()
    {
        Assert.Equal(BootTests.OutsideServices.Select(s => s.Type.FullName!).Order(), OutsideServices.Order());
    }

    [Fact]
    public void No_game_code_puts_an_outside_service_in_the_registry_or_asks_the_registry_for_one()
    {
        var offenders = new SortedSet<string>();
        foreach (var (type, method, body) in GameMethods())
        {
            // typeof(X) handed to a registry method that takes a Type: any typeof of an outside
            // service earlier in the same method counts.
            string? outsideTypeOf = null;
            foreach (var instruction in body.Instructions)
            {
                if (instruction.OpCode.Code == Code.Ldtoken && instruction.Operand is TypeReference token && OutsideServices.Contains(token.FullName))
                {
                    outsideTypeOf = token.Name;
                }
                if (!IsCall(instruction, out var called) || !IsRegistryMethod(called)) continue;
                if (called is GenericInstanceMethod generic)
                {
                    foreach (var argument in generic.GenericArguments.Where(a => OutsideServices.Contains(a.FullName)))
                    {
                        offenders.Add($"{Where(type, method)} calls {called.DeclaringType.Name}.{called.Name}<{argument.Name}>");
                    }
                }
                else if (outsideTypeOf != null && called.Parameters.Any(p => p.ParameterType.FullName == "System.Type"))
                {
                    offenders.Add($"{Where(type, method)} calls {called.DeclaringType.Name}.{called.Name}(typeof({outsideTypeOf}))");
                }
            }
        }
        Assert.True(offenders.Count == 0,
            "An outside service is reached through its singleton's Instance, never through the registry: " + string.Join("; ", offenders));
    }

    [Fact]
    public void No_game_code_finds_a_plain_service_other_than_through_the_registry()
    {
        var offenders = new SortedSet<string>();
        foreach (var module in GameModules)
        {
            foreach (var type in module.GetTypes())
            {
                // A static holding or handing out a plain service is a second registry.
                foreach (var field in type.Fields.Where(f => f.IsStatic && PlainServices.Contains(f.FieldType.FullName)))
                {
                    offenders.Add($"{type.FullName}.{field.Name} is a static {field.FieldType.Name}");
                }
                // A static accessor: asked with nothing, it answers a plain service.
                foreach (var method in type.Methods.Where(m => m.IsStatic && !m.IsConstructor && !m.HasParameters && PlainServices.Contains(m.ReturnType.FullName)))
                {
                    offenders.Add($"{type.FullName}.{method.Name} hands out a {method.ReturnType.Name} statically");
                }
            }
        }
        foreach (var (type, method, body) in GameMethods())
        {
            foreach (var instruction in body.Instructions)
            {
                if (!IsCall(instruction, out var called) || called is not GenericInstanceMethod generic || IsRegistryMethod(called)) continue;
                // Any generic lookup keyed by a plain service (Runtime.State<T>(), GetFacility<T>()...),
                // and the runtime's per-game state or facilities keyed by a holder that keeps one in a field.
                bool runtimeSlot = called.DeclaringType.FullName == "Platform.Runtime";
                foreach (var argument in generic.GenericArguments)
                {
                    var held = PlainServices.Contains(argument.FullName) ? argument.Name : runtimeSlot ? HeldPlainService(argument) : null;
                    if (held != null) offenders.Add($"{Where(type, method)} calls {called.DeclaringType.Name}.{called.Name}<{argument.Name}> for a {held}");
                }
            }
        }
        Assert.True(offenders.Count == 0,
            "A plain service is found through the services object's registry (GameServices.Find()?.GetService<T>() or GameServices.Get<T>()): "
            + string.Join("; ", offenders));
    }

    private static IEnumerable<(TypeDefinition Type, MethodDefinition Method, MethodBody Body)> GameMethods() =>
        from module in GameModules
        from type in module.GetTypes()
        from method in type.Methods
        where method.HasBody
        select (type, method, method.Body);

    private static bool IsCall(Instruction instruction, out MethodReference called)
    {
        called = null!;
        if (instruction.OpCode.Code is not (Code.Call or Code.Callvirt or Code.Ldftn or Code.Ldvirtftn) || instruction.Operand is not MethodReference m) return false;
        called = m;
        return true;
    }

    private static bool IsRegistryMethod(MethodReference called) =>
        RegistryTypes.Contains(called.DeclaringType.FullName) && RegistryMethods.Contains(called.Name);

    /// <summary>The plain service a game type keeps in an instance field, if it does (a state or facility holder).</summary>
    private static string? HeldPlainService(TypeReference argument)
    {
        // Only the game's own types can be such holders; the rest are not resolved.
        bool ofTheGame = argument.Scope is ModuleDefinition || (argument.Scope is AssemblyNameReference name && GameModules.Any(m => m.Assembly.Name.Name == name.Name));
        if (!ofTheGame || argument.IsGenericParameter || argument is TypeSpecification) return null;
        var definition = argument.Resolve();
        return definition?.Fields.FirstOrDefault(f => !f.IsStatic && PlainServices.Contains(f.FieldType.FullName))?.FieldType.Name;
    }

    private static bool DerivesFromManualSingleton(TypeDefinition type)
    {
        for (var b = type.BaseType; b != null; b = b.Resolve()?.BaseType)
        {
            if (b.Namespace == "Utilities" && b.Name.StartsWith("ManualSingletonMono", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static string Where(TypeDefinition type, MethodDefinition method)
    {
        var outer = type;
        while (outer.DeclaringType != null) outer = outer.DeclaringType;
        return $"{outer.FullName}.{method.Name}";
    }
}
