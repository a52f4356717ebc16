using System.Reflection;
using System.Text.RegularExpressions;
using NetArchTest.Rules;
using Platform;
using Platform.Desktop;
using Platform.Testing;

namespace ZooDrop.Tests.Architecture;

/// <summary>
/// The layers depend one way: the engine (and its test doubles) knows neither the window library nor
/// the game; the game is a library that knows neither either (the ranking server runs it headless),
/// and only the executable's entry point names the desktop backend.
/// </summary>
public class LayeringTests
{
    private static readonly Assembly Engine = typeof(Runtime).Assembly;
    private static readonly Assembly TestDoubles = typeof(ScriptedPointer).Assembly;
    private static readonly Assembly Backend = typeof(DesktopHost).Assembly;
    private static readonly Assembly Game = typeof(Scenes.ZooDropGame).Assembly;
    private static readonly Assembly Executable = typeof(Program).Assembly;

    /// <summary>The namespaces the game's types live in, read from the game itself.</summary>
    private static string[] GameNamespaces() =>
        Game.GetTypes().Select(t => t.Namespace).OfType<string>().Distinct().Order().ToArray();

    public static TheoryData<string> EngineAssemblies => new() { Engine.GetName().Name!, TestDoubles.GetName().Name! };

    private static Assembly Named(string name) => new[] { Engine, TestDoubles }.Single(a => a.GetName().Name == name);

    [Theory]
    [MemberData(nameof(EngineAssemblies))]
    public void The_engine_uses_neither_the_window_library_nor_the_game(string assembly)
    {
        var engine = Named(assembly);

        var references = engine.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.DoesNotContain("Raylib-cs", references);
        Assert.DoesNotContain(Game.GetName().Name, references);
        Assert.DoesNotContain(Backend.GetName().Name, references);

        var forbidden = GameNamespaces().Append("Raylib_cs").Append("Platform.Desktop").ToArray();
        var result = Types.InAssembly(engine).ShouldNot().HaveDependencyOnAny(forbidden).GetResult();
        Assert.True(result.IsSuccessful,
            "These engine types use the window library, the backend or the game: " + string.Join(", ", result.FailingTypeNames ?? []));
    }

    [Fact]
    public void The_game_is_a_library_without_the_window_library_and_only_the_entry_point_names_the_backend()
    {
        var references = Game.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.DoesNotContain("Raylib-cs", references);
        Assert.DoesNotContain(Backend.GetName().Name, references);
        var result = Types.InAssembly(Game).ShouldNot().HaveDependencyOnAny("Platform.Desktop", "Raylib_cs").GetResult();
        Assert.True(result.IsSuccessful, "These game types name the desktop backend or the window library: " + string.Join(", ", result.FailingTypeNames ?? []));

        // The executable is the entry point and nothing else.
        var own = Executable.GetTypes().Where(t => !t.FullName!.StartsWith("Microsoft.", StringComparison.Ordinal)
            && !t.FullName.StartsWith("System.", StringComparison.Ordinal) && t.FullName != "<Module>" && !IsPartOf(t.FullName, typeof(Program))
            && !t.Name.StartsWith('<')).Select(t => t.FullName!).ToArray();
        Assert.Equal(new[] { typeof(Program).FullName! }, own);
        Assert.Equal("ZooDrop", Executable.GetName().Name);
        Assert.Equal("ZooDrop", typeof(Program).Namespace);
    }

    /// <summary>Closures and other types the compiler nests in a type belong to it.</summary>
    private static bool IsPartOf(string typeName, Type type) => typeName.StartsWith(type.FullName + "+", StringComparison.Ordinal)
        || typeName.StartsWith(type.FullName + "/", StringComparison.Ordinal);

    public static TheoryData<string, string> EngineProjects => new()
    {
        { "src/Platform", "Platform" },
        { "src/Platform.Desktop", "Platform.Desktop" },
        { "tests/Platform.Testing", "Platform.Testing" },
    };

    /// <summary>In the engine a type's namespace is its folder: the project's name and the folders below it.</summary>
    [Theory]
    [MemberData(nameof(EngineProjects))]
    public void Every_engine_file_declares_the_namespace_of_its_folder(string project, string rootNamespace)
    {
        var root = Checkout.Path(project);
        var files = SourceFiles(root);
        Assert.NotEmpty(files);

        var wrong = new List<string>();
        foreach (var file in files)
        {
            var folder = Path.GetRelativePath(root, Path.GetDirectoryName(file)!);
            var expected = folder == "." ? rootNamespace : rootNamespace + "." + folder.Replace(Path.DirectorySeparatorChar, '.');
            var declared = Regex.Matches(File.ReadAllText(file), @"^namespace\s+([\w.]+)", RegexOptions.Multiline)
                .Select(m => m.Groups[1].Value).ToArray();
            if (declared.Length == 0 || declared.Any(n => n != expected))
            {
                wrong.Add($"{Path.GetRelativePath(root, file)} declares {string.Join(", ", declared.DefaultIfEmpty("no namespace"))}, its folder says {expected}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// The design's two types without a namespace, which stay so: the continue panel, and the daily
    /// reward's record with its slot.
    /// </summary>
    private static readonly string[] GameFilesWithoutNamespace = ["MainScene/Popups/Continue.cs", "MainScene/Popups/RewardModel.cs"];

    /// <summary>
    /// In the game too a type's namespace is its folder, but the design's namespaces have no
    /// project prefix: <c>Game/</c> is <c>Game</c>, <c>MainScene/Popups/</c> is <c>MainScene.Popups</c>,
    /// and only the root (<c>Program</c>) is <c>ZooDrop</c>.
    /// </summary>
    [Fact]
    public void Every_game_file_declares_the_namespace_of_its_folder()
    {
        var root = Checkout.Path("src", "ZooDrop");
        var files = SourceFiles(root);
        Assert.Contains(files, f => f.EndsWith(Path.Combine("Game", "GameController.cs"), StringComparison.Ordinal));

        var wrong = new List<string>();
        foreach (var file in files)
        {
            var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            var folder = Path.GetDirectoryName(relative)!.Replace(Path.DirectorySeparatorChar, '/');
            var expected = GameFilesWithoutNamespace.Contains(relative) ? null : folder.Length == 0 ? "ZooDrop" : folder.Replace('/', '.');
            var declared = Regex.Matches(File.ReadAllText(file), @"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)
                .Select(m => m.Groups[1].Value).ToArray();
            var right = expected == null ? declared.Length == 0 : declared.Length > 0 && declared.All(n => n == expected);
            if (!right)
            {
                wrong.Add($"{relative} declares {string.Join(", ", declared.DefaultIfEmpty("no namespace"))}, its folder says {expected ?? "none (listed as without one)"}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.All(GameFilesWithoutNamespace, f => Assert.True(File.Exists(Path.Combine(root, f)), f + " is listed as without a namespace but is not there"));
    }

    /// <summary>An engine file is named after the type it holds (small related types may share it).</summary>
    [Theory]
    [MemberData(nameof(EngineProjects))]
    public void Every_engine_file_is_named_after_a_type_it_declares(string project, string rootNamespace)
    {
        _ = rootNamespace;
        var wrong = SourceFiles(Checkout.Path(project))
            .Where(file => !Regex.IsMatch(File.ReadAllText(file),
                @"^(public|internal)\b[\w\s]*\b(class|struct|interface|enum|record)\s+" + Regex.Escape(Path.GetFileNameWithoutExtension(file)) + @"\b",
                RegexOptions.Multiline))
            .Select(file => Path.GetRelativePath(Checkout.Root, file))
            .ToArray();
        Assert.True(wrong.Length == 0, "Files without a type of their name: " + string.Join(", ", wrong));
    }

    private static string[] SourceFiles(string root)
    {
        var sep = Path.DirectorySeparatorChar;
        return Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{sep}obj{sep}") && !f.Contains($"{sep}bin{sep}"))
            .ToArray();
    }
}
