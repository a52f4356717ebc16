using Mono.Cecil;
using Mono.Cecil.Cil;

namespace ZooDrop.Tests.Architecture;

/// <summary>
/// The game finds a service one way, through the registry on the services object
/// (<c>GameServices.Get</c> or <c>GetService</c>). The outside services keep their singleton base for
/// its one-of-each rule, but no game code reaches one through the singleton's accessors.
/// </summary>
public class ServiceLookupTests
{
    private static readonly string[] Accessors = ["get_Instance", "IsInstanceValid"];

    [Fact]
    public void No_game_code_finds_a_service_through_its_singleton()
    {
        var module = AssemblyDefinition.ReadAssembly(typeof(Scenes.ZooDropGame).Assembly.Location).MainModule;
        var offenders = new SortedSet<string>();
        foreach (var type in module.GetTypes())
        {
            if (Outermost(type).FullName.StartsWith("Utilities.ManualSingletonMono", StringComparison.Ordinal)) continue;
            foreach (var method in type.Methods.Where(m => m.HasBody))
            {
                foreach (var instruction in method.Body.Instructions)
                {
                    if (instruction.OpCode.Code is not (Code.Call or Code.Callvirt) || instruction.Operand is not MethodReference called) continue;
                    if (Accessors.Contains(called.Name) && called.DeclaringType.Name.StartsWith("ManualSingletonMono", StringComparison.Ordinal))
                    {
                        offenders.Add($"{Outermost(type).FullName}.{method.Name} calls {called.DeclaringType.Name}.{called.Name}");
                    }
                }
            }
        }
        Assert.True(offenders.Count == 0, "Find these through the registry (GameServices.Get<T>()): " + string.Join("; ", offenders));
    }

    private static TypeDefinition Outermost(TypeDefinition type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        return type;
    }
}
