using System.Text.RegularExpressions;
using Mono.Cecil;
using NetArchTest.Rules;
using Platform.Testing;

namespace ZooDrop.Tests.Architecture;

/// <summary>
/// Which folder of the game may use which. The table is the one in docs/architecture.md ("Which
/// folder uses which"); every pair it leaves out is checked on the compiled game with NetArchTest,
/// so a new arrow against it fails here, and the table itself has no cycle.
/// </summary>
public class GameFolderTests
{
    /// <summary>Each game folder and the folders its types may use. "" is the root, namespace ZooDrop: the executable's Program.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> MayUse = new Dictionary<string, string[]>
    {
        [""] = ["Scenes", "Entry", "Game", "MainScene", "MainScene/Popups", "MainScene/Component", "Replays", "Services", "Audio", "Utilities"],
        ["Scenes"] = ["Entry", "Game", "MainScene", "MainScene/Popups", "MainScene/Component", "Replays", "Services", "Audio", "Utilities"],
        ["Entry"] = ["Services", "Audio", "Utilities"],
        ["MainScene"] = ["MainScene/Popups", "MainScene/Component", "Services", "Utilities"],
        ["Game"] = ["MainScene/Popups", "MainScene/Component", "Replays", "Services", "Utilities"],
        ["MainScene/Popups"] = ["MainScene/Component", "Services", "Utilities"],
        ["MainScene/Component"] = ["Services", "Utilities"],
        ["Services"] = ["Replays", "Audio", "Utilities"],
        ["Audio"] = ["Utilities"],
        ["Replays"] = ["Utilities"],
        ["Utilities"] = [],
    };

    private static readonly System.Reflection.Assembly Game = typeof(Scenes.ZooDropGame).Assembly;

    public static TheoryData<string, string> ForbiddenPairs()
    {
        var data = new TheoryData<string, string>();
        foreach (var (from, allowed) in MayUse)
        {
            foreach (var to in MayUse.Keys.Where(to => to != from && to != "" && !allowed.Contains(to))) data.Add(Show(from), Show(to));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ForbiddenPairs))]
    public void No_type_uses_a_folder_its_folder_may_not_use(string from, string to)
    {
        var targets = GameTypes().Where(t => FolderOf(t) == Folder(to)).ToArray();
        Assert.NotEmpty(targets);
        var named = targets.Where(t => TopLevel(t).Namespace.Length > 0).SelectMany(t => new[] { t.FullName, t.FullName.Replace('/', '+') }).Distinct().ToArray();
        var unnamed = targets.Where(t => TopLevel(t).Namespace.Length == 0).Select(t => t.FullName).ToHashSet();

        var offenders = new List<string>();
        if (named.Length > 0)
        {
            var result = Types.InAssembly(Game).That().MeetCustomRule(new InFolder(Folder(from))).ShouldNot().HaveDependencyOnAny(named).GetResult();
            offenders.AddRange(result.FailingTypeNames ?? []);
        }
        // NetArchTest's dependency search does not see types without a namespace, so those few are
        // looked for in the compiled code directly.
        if (unnamed.Count > 0)
        {
            var result = Types.InAssembly(Game).That().MeetCustomRule(new InFolder(Folder(from))).ShouldNot().MeetCustomRule(new UsesAnyOf(unnamed)).GetResult();
            offenders.AddRange(result.FailingTypeNames ?? []);
        }
        Assert.True(offenders.Count == 0, $"These types of {from} use {to}, which the folder table forbids: " + string.Join(", ", offenders.Distinct()));
    }

    [Fact]
    public void Every_type_of_the_game_lies_in_a_folder_of_the_table()
    {
        var outside = GameTypes().Where(t => !MayUse.ContainsKey(FolderOf(t))).Select(t => $"{t.FullName} ({Show(FolderOf(t))})").ToArray();
        Assert.True(outside.Length == 0, "Add these folders to the table in docs/architecture.md and this test: " + string.Join(", ", outside));
        var folders = Directory.EnumerateFiles(GameRoot(), "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(f))
            .Select(f => Path.GetRelativePath(GameRoot(), Path.GetDirectoryName(f)!).Replace('\\', '/'))
            .Select(f => f == "." ? "" : f).Distinct();
        Assert.All(folders, f => Assert.True(MayUse.ContainsKey(f), $"{Show(f)} is not in the folder table"));
    }

    [Fact]
    public void The_table_has_no_cycle()
    {
        var done = new HashSet<string>();
        var path = new List<string>();
        void Visit(string folder)
        {
            if (path.Contains(folder)) Assert.Fail("The folder table has a cycle: " + string.Join(" -> ", path.Append(folder).Select(Show)));
            if (!done.Add(folder)) return;
            path.Add(folder);
            foreach (var next in MayUse[folder]) Visit(next);
            path.RemoveAt(path.Count - 1);
        }
        foreach (var folder in MayUse.Keys) Visit(folder);
    }

    /// <summary>
    /// The doc's table ("The game's folders") says what this one says, a row per folder with its
    /// "may use" in the last column, and its rows are in order: each folder uses only rows below it.
    /// </summary>
    [Fact]
    public void The_architecture_doc_states_the_same_table()
    {
        var doc = File.ReadAllText(Path.Combine(Checkout.Root, "docs", "architecture.md"));
        var start = doc.IndexOf("\n## The game's folders\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/architecture.md has no section \"The game's folders\"");
        var end = doc.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        var section = end < 0 ? doc[start..] : doc[start..end];
        var rows = Regex.Matches(section, @"^\| `(?<from>[\w/]+)` \|.*\| (?<to>[^|]*) \|$", RegexOptions.Multiline)
            .Select(m => (From: Folder(m.Groups["from"].Value), To: Regex.Matches(m.Groups["to"].Value, @"`([\w/]+)`").Select(t => Folder(t.Groups[1].Value)).ToArray(),
                Every: m.Groups["to"].Value.Trim() == "every folder"))
            .ToList();
        Assert.Equal(MayUse.Keys.Order(), rows.Select(r => r.From).Order());
        foreach (var (from, to, every) in rows)
        {
            var expected = every ? MayUse.Keys.Where(k => k != from).ToArray() : to;
            Assert.True(MayUse[from].Order().SequenceEqual(expected.Order()),
                $"The doc says {Show(from)} may use {string.Join(", ", expected.Select(Show))}; this test says {string.Join(", ", MayUse[from].Select(Show))}");
            var below = rows.SkipWhile(r => r.From != from).Skip(1).Select(r => r.From).ToHashSet();
            Assert.All(MayUse[from], t => Assert.True(below.Contains(t), $"In the doc's table {Show(t)} must come below {Show(from)}"));
        }
    }

    /// <summary>The doc names the root "ZooDrop" and writes folders with a slash; here the root is "".</summary>
    private static string Folder(string shown) => shown == "ZooDrop" ? "" : shown.TrimEnd('/');

    private static string Show(string folder) => folder == "" ? "ZooDrop" : folder;

    /// <summary>
    /// A type's folder: its namespace, which the namespace test holds to the folder ("ZooDrop" is the
    /// root), or, for the few types that have none, the folder of the file that declares them.
    /// </summary>
    private static string FolderOf(TypeDefinition type)
    {
        type = TopLevel(type);
        if (type.Namespace == "ZooDrop") return "";
        if (type.Namespace.Length > 0) return type.Namespace.Replace('.', '/');
        return GlobalTypeFolders.Value.TryGetValue(Regex.Replace(type.Name, "`\\d+$", ""), out var folder) ? folder : "(no namespace, no file)";
    }

    private static readonly Lazy<Dictionary<string, string>> GlobalTypeFolders = new(() =>
    {
        var folders = new Dictionary<string, string>();
        foreach (var file in Directory.EnumerateFiles(GameRoot(), "*.cs", SearchOption.AllDirectories).Where(f => !IsBuildOutput(f)))
        {
            var text = File.ReadAllText(file);
            if (Regex.IsMatch(text, @"^namespace\s", RegexOptions.Multiline)) continue;
            var folder = Path.GetRelativePath(GameRoot(), Path.GetDirectoryName(file)!).Replace('\\', '/');
            foreach (Match d in Regex.Matches(text, @"^(?:public|internal)[\w ]*?\b(?:class|struct|enum|interface|record)\s+(\w+)", RegexOptions.Multiline))
            {
                folders[d.Groups[1].Value] = folder == "." ? "" : folder;
            }
        }
        return folders;
    });

    /// <summary>The game's own types, nested ones included; not what the compiler makes for itself.</summary>
    private static IEnumerable<TypeDefinition> GameTypes() => CompiledTypes.Value;

    private static readonly Lazy<TypeDefinition[]> CompiledTypes = new(() =>
        AssemblyDefinition.ReadAssembly(Game.Location).MainModule.GetTypes()
            .Where(t => !t.Name.StartsWith('<') && !(t.DeclaringType?.Name.StartsWith('<') ?? false))
            .ToArray());

    private static TypeDefinition TopLevel(TypeDefinition type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        return type;
    }

    private sealed class InFolder(string folder) : ICustomRule
    {
        public bool MeetsRule(TypeDefinition type) => FolderOf(type) == folder;
    }

    /// <summary>Whether a type (with the types the compiler nests in it) names one of <paramref name="targets"/> anywhere.</summary>
    private sealed class UsesAnyOf(IReadOnlySet<string> targets) : ICustomRule
    {
        public bool MeetsRule(TypeDefinition type) =>
            Uses(type.BaseType) || type.Interfaces.Any(i => Uses(i.InterfaceType))
            || type.CustomAttributes.Any(Uses)
            || type.Fields.Any(f => Uses(f.FieldType) || f.CustomAttributes.Any(Uses))
            || type.Properties.Any(p => Uses(p.PropertyType))
            || type.Events.Any(e => Uses(e.EventType))
            || type.Methods.Any(Uses)
            || type.NestedTypes.Any(MeetsRule);

        private bool Uses(MethodDefinition method) =>
            Uses(method.ReturnType) || method.Parameters.Any(p => Uses(p.ParameterType)) || method.CustomAttributes.Any(Uses)
            || (method.HasBody && (method.Body.Variables.Any(v => Uses(v.VariableType)) || method.Body.Instructions.Any(i => i.Operand switch
            {
                TypeReference t => Uses(t),
                MethodReference m => Uses(m.DeclaringType) || Uses(m.ReturnType) || m.Parameters.Any(p => Uses(p.ParameterType))
                    || (m is GenericInstanceMethod g && g.GenericArguments.Any(Uses)),
                FieldReference f => Uses(f.DeclaringType) || Uses(f.FieldType),
                _ => false,
            })));

        private bool Uses(CustomAttribute attribute) =>
            Uses(attribute.AttributeType) || attribute.ConstructorArguments.Any(a => a.Value is TypeReference t && Uses(t));

        private bool Uses(TypeReference? type) => type switch
        {
            null => false,
            GenericInstanceType g => Uses(g.ElementType) || g.GenericArguments.Any(Uses),
            TypeSpecification s => Uses(s.ElementType),
            _ => targets.Contains(type.FullName),
        };
    }

    private static bool IsBuildOutput(string file)
    {
        var sep = Path.DirectorySeparatorChar;
        return file.Contains($"{sep}obj{sep}") || file.Contains($"{sep}bin{sep}");
    }

    private static string GameRoot() => Path.Combine(Checkout.Root, "src", "ZooDrop");
}
