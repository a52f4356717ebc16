/*
 * Checks the Windows packages by parsing the built files, the generated installer lists and the
 * installer script, so no installer is run. Tests that need build output skip with a reason when
 * it is absent, while the script test reads only the checkout and always runs. Expected names and
 * versions come from BuildArtifacts through the small helpers at the top, and the tests share no
 * state.
 */
using System.Text;
using System.Text.RegularExpressions;
using Platform.Testing;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Packaging;

/// <summary>
/// The Windows downloads read here without Windows: the program's file properties, and the per-user
/// installer beside the zip (what it installs, that it asks for no administrator rights).
/// </summary>
public class WindowsBuildTests
{
    private const string Rid = "win-x64";
    private static string Zip => BuildArtifacts.Name(Rid) + ".zip";
    private static string Setup => BuildArtifacts.Name(Rid) + "-setup.exe";

    /// <summary>
    /// Keeps only the leading numeric part: 1.4.2-beta gives 1.4.2. Version.Parse needs at least
    /// two numbers, so a version of just 7, or one that starts with a letter, throws.
    /// </summary>
    private static Version Numbers() => Version.Parse(Regex.Match(BuildArtifacts.Version(), @"^\d+(\.\d+){0,3}").Value);

    private static Version FourPart(Version v) => new(v.Major, v.Minor, Math.Max(v.Build, 0), Math.Max(v.Revision, 0));

    [SkippableFact]
    public void The_program_carries_its_name_version_and_description_in_its_file_properties()
    {
        var why = BuildArtifacts.WhyMissing(Zip, Rid);
        Skip.If(why != null, why);
        var exe = BuildArtifacts.ReadZip(Zip)[BuildArtifacts.Name(Rid) + "/ZooDrop.exe"];
        var resources = new PeResources(exe);
        var info = resources.Version();

        Assert.Equal(FourPart(Numbers()), info.FileVersion);
        Assert.Equal(FourPart(Numbers()), info.ProductVersion);
        Assert.Equal("Zoo Drop", info.Texts["ProductName"]);
        Assert.Equal("Zoo Drop", info.Texts["FileDescription"]);
        Assert.Equal("The Zoo Drop developers", info.Texts["CompanyName"]);
        Assert.StartsWith("Copyright", info.Texts["LegalCopyright"]);
        // Only the beginning is compared, so a suffix such as a plus sign and a commit id passes
        // here; the installer's text must match exactly.
        Assert.StartsWith(BuildArtifacts.Version(), info.Texts["ProductVersion"]);
        Assert.Contains("puzzle game", info.Texts["Comments"]);
        // The icon Explorer and the Start menu show.
        Assert.NotEmpty(resources.OfType(PeResources.GroupIcon));
        Assert.True(resources.OfType(PeResources.Icon).Count >= 4, "fewer than four icon sizes");
    }

    [SkippableFact]
    public void The_installer_asks_for_no_administrator_rights_and_names_its_version()
    {
        var why = BuildArtifacts.WhyMissing(Setup, Rid);
        Skip.If(why != null, why);
        var resources = new PeResources(File.ReadAllBytes(BuildArtifacts.PathOf(Setup)));

        // Windows reads the requested rights from the manifest: asInvoker starts it as the user, with no prompt.
        var manifest = Encoding.UTF8.GetString(Assert.Single(resources.OfType(PeResources.Manifest)));
        // [^>]* keeps the match inside one tag, so a level attribute of another element is not
        // picked up.
        var level = Regex.Match(manifest, "requestedExecutionLevel[^>]*level=\"([^\"]+)\"");
        Assert.True(level.Success, manifest);
        Assert.Equal("asInvoker", level.Groups[1].Value);

        var info = resources.Version();
        Assert.Equal(FourPart(Numbers()), info.ProductVersion);
        Assert.Equal("Zoo Drop", info.Texts["ProductName"]);
        Assert.Equal(BuildArtifacts.Version(), info.Texts["ProductVersion"]);
    }

    [SkippableFact]
    public void The_installer_holds_exactly_the_files_of_the_zip_and_an_uninstaller()
    {
        // Both downloads are needed; the first one missing gives the reason for the skip.
        var why = BuildArtifacts.WhyMissing(Setup, Rid) ?? BuildArtifacts.WhyMissing(Zip, Rid);
        Skip.If(why != null, why);
        var sevenZip = Tools.Find("7z");
        Skip.If(sevenZip == null, "7z (Debian's p7zip-full) is not installed: it lists what an NSIS installer holds");

        // -slt prints a "Path = " line for each entry, and -ba leaves out the heading, which would
        // add the archive's own path.
        var (code, output) = Tools.Run(sevenZip!, "l", "-slt", "-ba", BuildArtifacts.PathOf(Setup));
        Assert.True(code == 0, output);
        var listed = Regex.Matches(output, @"^Path = (.+)$", RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value.Trim().Replace('\\', '/'))
            .Where(p => !p.StartsWith("$PLUGINSDIR/", StringComparison.Ordinal))
            .ToHashSet(StringComparer.Ordinal);
        // Zip entries lie under one top folder and installer entries do not, so the prefix is cut:
        // for ZooDrop.exe under that folder, just ZooDrop.exe remains.
        var top = BuildArtifacts.Name(Rid) + "/";
        var zipped = BuildArtifacts.ReadZip(Zip).Keys.Select(k => k[top.Length..]).ToHashSet(StringComparer.Ordinal);

        // The uninstaller is in the installer alone. Its presence is asserted before it is taken
        // out, since Remove would pass over a missing name silently.
        Assert.Contains("Uninstall Zoo Drop.exe", listed);
        listed.Remove("Uninstall Zoo Drop.exe");
        // The two differences catch files the installer lacks and files it adds; a failure prints
        // the names in order.
        Assert.Empty(zipped.Except(listed).Order());
        Assert.Empty(listed.Except(zipped).Order());
    }

    [SkippableFact]
    public void The_uninstaller_removes_exactly_the_files_the_installer_puts_in_place()
    {
        // tools/package.sh writes both lists from the staged build and leaves them in out/nsis.
        var lists = Checkout.Path("out", "nsis");
        Skip.If(!File.Exists(Path.Combine(lists, "unfiles.nsh")), "out/nsis has no installer file lists: tools/package.sh win-x64 writes them");
        var installed = new HashSet<string>(StringComparer.Ordinal);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        // SetOutPath holds for the File lines after it, so the lines must be read in order. After
        // SetOutPath "$INSTDIR\Data", a File line for /build/a.dat is recorded as
        // $INSTDIR\Data\a.dat.
        var into = "";
        foreach (var line in File.ReadAllLines(Path.Combine(lists, "files.nsh")))
        {
            var m = Regex.Match(line, @"^(SetOutPath|File) ""(.*)""$");
            Assert.True(m.Success, $"files.nsh: {line}");
            if (m.Groups[1].Value == "SetOutPath")
            {
                into = m.Groups[2].Value;
                // The install folder itself is left out because the pattern for the uninstall list
                // accepts only paths below it.
                if (into != "$INSTDIR") folders.Add(into);
            }
            else installed.Add(into + "\\" + Path.GetFileName(m.Groups[2].Value));
        }
        var deleted = new HashSet<string>(StringComparer.Ordinal);
        // A list, not a set, because the order of removal is checked at the end.
        var removed = new List<string>();
        foreach (var line in File.ReadAllLines(Path.Combine(lists, "unfiles.nsh")))
        {
            // The quote must follow the command directly, so RMDir /r fails to match, and so does
            // the bare $INSTDIR.
            var m = Regex.Match(line, @"^(Delete|RMDir) ""(\$INSTDIR\\[^""]+)""$");
            Assert.True(m.Success, $"unfiles.nsh: {line} (only files and empty folders under $INSTDIR, by name)");
            if (m.Groups[1].Value == "Delete") Assert.True(deleted.Add(m.Groups[2].Value), $"twice: {line}");
            else removed.Add(m.Groups[2].Value);
        }
        // Guards the comparisons below, which two empty lists would also pass.
        Assert.True(installed.Count > 100, $"only {installed.Count} files installed");
        Assert.Contains(@"$INSTDIR\ZooDrop.exe", installed);
        Assert.Empty(installed.Except(deleted).Order());
        Assert.Empty(deleted.Except(installed).Order());
        // Folders are unique and removed is a list, so a folder removed twice fails here too.
        Assert.Equal(folders.Order(), removed.Order());
        // A folder goes only after every folder inside it.
        for (var i = 0; i < removed.Count; i++)
            Assert.DoesNotContain(removed.Skip(i + 1), later => later.StartsWith(removed[i] + "\\", StringComparison.Ordinal));
    }

    [Fact]
    public void The_installer_script_installs_per_user_and_keeps_the_players_data()
    {
        var script = File.ReadAllText(Checkout.Path("packaging", "windows", "zoodrop.nsi"));
        // Cuts each line at its first semicolon, so words in such comments neither satisfy nor
        // break the checks. Trimming drops indentation and carriage returns, which the ^ and $
        // anchors below rely on.
        var code = string.Join('\n', script.Split('\n').Select(l => l.Split(';')[0].Trim()).Where(l => l.Length > 0));

        Assert.Matches(@"(?m)^RequestExecutionLevel user$", code);
        Assert.Matches(@"(?m)^InstallDir ""\$LOCALAPPDATA\\Programs\\Zoo Drop""$", code);
        // Nothing machine-wide: not Program Files, not HKLM, not every user's Start menu.
        Assert.DoesNotContain("$PROGRAMFILES", code);
        Assert.DoesNotContain("HKLM", code);
        Assert.DoesNotMatch(@"SetShellVarContext\s+all", code);
        // The define is expanded first, so the key is found whether the script spells it out or
        // uses ${UNINSTKEY}.
        Assert.Matches(@"WriteRegStr HKCU ""Software\\Microsoft\\Windows\\CurrentVersion\\Uninstall\\", code.Replace("${UNINSTKEY}", @"Software\Microsoft\Windows\CurrentVersion\Uninstall\ZooDrop"));
        Assert.Contains(@"CreateShortcut ""$SMPROGRAMS\", code);
        // The data folder goes only on a Yes, and a silent uninstall (/SD) answers No.
        var delete = code.IndexOf(@"RMDir /r ""$APPDATA\ZooDrop""", StringComparison.Ordinal);
        Assert.True(delete > 0, "the uninstaller never offers to delete the data folder");
        // Searches backwards from the deletion, which gives the nearest question before it.
        var question = code.LastIndexOf("MessageBox MB_YESNO", delete, StringComparison.Ordinal);
        Assert.True(question > 0, "the data folder is deleted without asking");
        // The slice stops right at RMDir, so the question's jump on No must be the last thing
        // before the deletion. With "/SD IDNO IDNO keep", both a No and a silent run jump to the
        // label keep.
        Assert.Matches(@"/SD IDNO IDNO \w+\s*$", code[question..delete]);
        // The uninstaller removes the files it installed by name, never the install folder wholesale.
        Assert.DoesNotContain(@"RMDir /r ""$INSTDIR", code);
    }
}
