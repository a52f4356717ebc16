using System.Text.RegularExpressions;
using NetArchTest.Rules;
using Platform.Testing;

namespace ZooDrop.Tests.Architecture;

/// <summary>
/// The application frame (Utilities/, Entry/, MainScene/Component/: singletons, popup
/// scenes, boot, screen fitting) sits below the gameplay (Game/): the game uses the frame, never the
/// other way. The services are put together above both.
/// </summary>
public class GameFolderTests
{
    private static readonly Regex Declaration = new(@"^\s*(?:public|internal)[\w ]*?\b(?:class|struct|enum|interface|record)\s+(\w+)", RegexOptions.Multiline);
    private static readonly Regex Namespace = new(@"^namespace\s+([\w.]+)", RegexOptions.Multiline);

    /// <summary>The full names of the top-level types declared in the files of one folder of the game.</summary>
    private static List<(string Namespace, string Name)> TypesIn(string folder)
    {
        var root = Checkout.Path("src", "ZooDrop", folder);
        var types = new List<(string, string)>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            var ns = Namespace.Match(text) is { Success: true } m ? m.Groups[1].Value : "";
            foreach (Match d in Declaration.Matches(text)) types.Add((ns, d.Groups[1].Value));
        }
        return types;
    }

    [Fact]
    public void Nothing_in_the_application_frame_uses_the_gameplay()
    {
        var gameplay = TypesIn("Game").Select(t => t.Namespace.Length == 0 ? t.Name : t.Namespace + "." + t.Name).ToArray();
        Assert.Contains("Game.GameController", gameplay);
        var frame = new[] { "Utilities", "Entry", Path.Combine("MainScene", "Component") }.SelectMany(TypesIn).ToList();
        Assert.Contains(frame, t => t.Name == "EntryController");

        var offenders = new List<string>();
        foreach (var (ns, name) in frame)
        {
            var selection = Types.InAssembly(typeof(Program).Assembly).That().HaveNameMatching($"^{name}(`\\d+)?$");
            var result = (ns.Length == 0 ? selection : selection.And().ResideInNamespace(ns))
                .ShouldNot().HaveDependencyOnAny(gameplay).GetResult();
            offenders.AddRange(result.FailingTypeNames ?? []);
        }
        Assert.True(offenders.Count == 0, "These frame types use Game/ types: " + string.Join(", ", offenders));
    }
}
