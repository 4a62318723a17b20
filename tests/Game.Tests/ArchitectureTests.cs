/*
 * Scans compiled assemblies with Mono.Cecil to check which code names which library. Load reads an
 * assembly once and caches it, Named lists the types that one type mentions, Scope turns a mention
 * into the name of the assembly it comes from, and References joins these into records of who uses
 * what. The rule test filters the records by library and by the layer allowed to use it. A second
 * test proves that the scan finds known uses, since an empty scan would pass each rule.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Countersteer.Tests;

/// <summary>
/// The dependency arrows, read from the built assemblies: Raylib-cs only in the Raylib backend, Jitter2
/// only in Physics, the engine never naming the game, and the game reaching neither library directly.
/// </summary>
public class ArchitectureTests
{
    /// <summary>
    /// Serves both as the file name to load and as the name compared with references, so it must
    /// equal the assembly's real name.
    /// </summary>
    private const string PlatformAssembly = "Countersteer.Platform";
    private const string GameAssembly = "Countersteer";

    /// <summary>The Raylib backend: the native renderer, input and audio, and the render benchmark's baseline loop.</summary>
    private static bool InRaylibBackend(TypeDefinition t) =>
        t.Namespace.EndsWith(".Native", StringComparison.Ordinal) || t.FullName == "Countersteer.Platform.Rendering.RenderBaseline";

    /// <summary>
    /// An exact match: a namespace below Physics would count as outside the layer.
    /// </summary>
    private static bool InPhysics(TypeDefinition t) => t.Namespace == "Countersteer.Platform.Physics";

    public static TheoryData<string, string> Rules => new()
    {
        { PlatformAssembly, "Raylib-cs" },
        { PlatformAssembly, "Jitter2" },
        { GameAssembly, "Raylib-cs" },
        { GameAssembly, "Jitter2" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Libraries_are_reached_only_from_their_own_layer(string assembly, string library)
    {
        // For the game nothing is allowed. For the platform, anything other than Jitter2 falls to
        // the Raylib backend, so a rule for a third library needs its own branch here.
        Func<TypeDefinition, bool> allowed = assembly != PlatformAssembly ? _ => false
            : library == "Jitter2" ? InPhysics : InRaylibBackend;
        // A type usually names a library many times, so equal lines are merged and sorted before
        // the message shows up to 40.
        var offenders = References(Load(assembly))
            .Where(r => r.Library == library && !allowed(r.From))
            .Select(r => $"{r.From.FullName} -> {r.Target}")
            .Distinct().Order().ToList();
        Assert.True(offenders.Count == 0, $"{library} used outside its layer:\n" + string.Join("\n", offenders.Take(40)));
    }

    [Theory]
    [InlineData("Jitter2", "Countersteer.Platform.Physics.PhysicsBody")]
    [InlineData("Raylib-cs", "Countersteer.Platform.Rendering.Native.RaylibRenderer")]
    public void The_scan_sees_the_layers_own_uses(string library, string type)
    {
        // guards the rule above against a scan that finds nothing at all
        Assert.Contains(References(Load(PlatformAssembly)), r => r.Library == library && r.From.FullName == type);
    }

    [Fact]
    public void The_engine_does_not_reference_the_game()
    {
        var platform = Load(PlatformAssembly);
        // && binds tighter than ||, so this refuses "Countersteer" itself, or a name starting with
        // "Countersteer." other than the platform's own. The added dot keeps unrelated names that
        // merely begin with the same letters out.
        Assert.DoesNotContain(platform.MainModule.AssemblyReferences, a => a.Name == GameAssembly || a.Name.StartsWith(GameAssembly + ".", StringComparison.Ordinal) && a.Name != PlatformAssembly);
        // Here the exemption is a prefix, because the engine has namespaces below its own, such as
        // Countersteer.Platform.Physics.
        Assert.DoesNotContain(platform.MainModule.GetTypeReferences(), t => t.Namespace == GameAssembly || t.Namespace.StartsWith(GameAssembly + ".", StringComparison.Ordinal) && !t.Namespace.StartsWith(PlatformAssembly, StringComparison.Ordinal));
    }

    /// <summary>
    /// Shared by the tests of this class and touched only under its lock. Entries are never
    /// removed, so the definitions stay valid for the whole run.
    /// </summary>
    private static readonly Dictionary<string, AssemblyDefinition> s_loaded = new();

    private static AssemblyDefinition Load(string name)
    {
        lock (s_loaded)
        {
            if (s_loaded.TryGetValue(name, out var a)) return a;
            // The assemblies are expected beside the test assembly, so the test project has to
            // bring them into its output directory.
            var path = Path.Combine(AppContext.BaseDirectory, name + ".dll");
            return s_loaded[name] = AssemblyDefinition.ReadAssembly(path, new ReaderParameters { ReadSymbols = false });
        }
    }

    private readonly record struct Reference(TypeDefinition From, string Library, string Target);

    /// <summary>Every type from another assembly that a type's signatures, attributes or method bodies name.</summary>
    private static IEnumerable<Reference> References(AssemblyDefinition assembly)
    {
        // GetTypes also returns nested types, which includes the classes the compiler makes for
        // lambdas and iterators.
        foreach (var type in assembly.MainModule.GetTypes())
        {
            // Cecil gives a nested type an empty namespace, so the layer checks would misjudge it.
            // Climbing to the outermost type charges the use to a type with a real namespace.
            var owner = type;
            while (owner.DeclaringType != null) owner = owner.DeclaringType;
            foreach (var t in Named(type)) if (Scope(t) is { } lib) yield return new(owner, lib, t.FullName);
        }
    }

    /// <summary>
    /// Yields types as they are written, with repeats and with array or generic wrappers still on;
    /// Scope unwraps them.
    /// </summary>
    private static IEnumerable<TypeReference> Named(TypeDefinition type)
    {
        if (type.BaseType != null) yield return type.BaseType;
        foreach (var i in type.Interfaces) yield return i.InterfaceType;
        foreach (var a in type.CustomAttributes) yield return a.AttributeType;
        foreach (var f in type.Fields) yield return f.FieldType;
        foreach (var p in type.Properties) yield return p.PropertyType;
        foreach (var e in type.Events) yield return e.EventType;
        foreach (var m in type.Methods)
        {
            yield return m.ReturnType;
            foreach (var p in m.Parameters) yield return p.ParameterType;
            foreach (var a in m.CustomAttributes) yield return a.AttributeType;
            // Abstract and extern methods have no body to read.
            if (!m.HasBody) continue;
            foreach (var v in m.Body.Variables) yield return v.VariableType;
            foreach (var ins in m.Body.Instructions)
                switch (ins.Operand)
                {
                    // A TypeReference is itself a MemberReference, so this case has to come before
                    // the next one.
                    case TypeReference tr: yield return tr; break;
                    case MemberReference mr:
                        // A static call that takes and returns nothing reveals its library only
                        // through the declaring type.
                        yield return mr.DeclaringType;
                        if (mr is MethodReference mm) { yield return mm.ReturnType; foreach (var p in mm.Parameters) yield return p.ParameterType; }
                        if (mr is FieldReference fr) yield return fr.FieldType;
                        break;
                }
        }
    }

    /// <summary>The assembly a (possibly generic, array or by-ref) type comes from, when it is another one.</summary>
    private static string? Scope(TypeReference t)
    {
        while (t is TypeSpecification wrapped)
        {
            // Arguments are looked at before the container. For Dictionary<string, X> the string
            // is skipped as a core type and X's assembly is returned; for List<string> the loop
            // finds nothing and the list's own assembly is the answer.
            if (t is GenericInstanceType g)
                foreach (var arg in g.GenericArguments)
                    if (Scope(arg) is { } inner && inner != "System.Private.CoreLib" && inner != "System.Runtime") return inner;
            t = wrapped.ElementType;
        }
        // A type parameter such as T stands for no particular assembly.
        if (t is GenericParameter) return null;
        // A type defined in the scanned module has the module as its scope and gives null, so
        // References drops it.
        return t.Scope switch
        {
            AssemblyNameReference a => a.Name,
            _ => null,
        };
    }
}
