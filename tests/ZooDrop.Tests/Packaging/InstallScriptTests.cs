/*
 * Runs the real install.sh with sh in a temporary folder and checks the desktop entry it writes.
 * The test lays out a small unpacked build under an awkward folder name, points XDG_DATA_HOME at a
 * data folder beside it, and reads the entry from there. ExecArguments then undoes the quoting in
 * a reader's order: Unescape over the whole value, then the quotes, then FieldCodes on each
 * argument. The result has to equal the path the test started from.
 */
using System.Diagnostics;
using System.Text;
using Platform.Testing;

namespace ZooDrop.Tests.Packaging;

/// <summary>
/// The Linux build's install.sh writes a menu entry whose Exec line starts the game in the unpacked
/// folder wherever it is, read back as a desktop environment reads it.
/// </summary>
public sealed class InstallScriptTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("zoodrop-install-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The names carry characters that some layer of the entry treats specially: a space splits
    /// arguments, % starts a field code, and the quote, $, backtick and backslash need escaping
    /// inside double quotes.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("with space")]
    [InlineData("100% fun")]
    [InlineData("%f and %%")]
    [InlineData("quote \" and $HOME and `date` and back\\slash")]
    public async Task The_menu_entry_starts_the_game_in_the_unpacked_folder_whatever_its_name_holds(string name)
    {
        var here = Path.Combine(root, name, "ZooDrop-1.0.0-linux-x64");
        Directory.CreateDirectory(Path.Combine(here, "icons", "hicolor", "16x16", "apps"));
        var linux = Checkout.Path("packaging", "linux");
        File.Copy(Path.Combine(linux, "install.sh"), Path.Combine(here, "install.sh"));
        File.Copy(Path.Combine(linux, "zoodrop.desktop.in"), Path.Combine(here, "zoodrop.desktop.in"));
        // Minimal content is enough, since the assertions look only at the menu entry and not at
        // the metadata or the icon.
        File.WriteAllText(Path.Combine(here, "io.zoodrop.ZooDrop.metainfo.xml"), "<component/>");
        File.WriteAllText(Path.Combine(here, "icons", "hicolor", "16x16", "apps", "io.zoodrop.ZooDrop.png"), "png");
        var data = Path.Combine(root, "data");

        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(here, "install.sh"));
        psi.Environment["XDG_DATA_HOME"] = data;
        using (var p = Process.Start(psi)!)
        {
            // Read in the background while standard output is drained, because a child that fills
            // a pipe nobody reads would block and not exit. The text becomes the failure message.
            var err = p.StandardError.ReadToEndAsync();
            await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            Assert.True(p.ExitCode == 0, await err);
        }

        var entry = File.ReadAllLines(Path.Combine(data, "applications", "io.zoodrop.ZooDrop.desktop"));
        // Single also fails the test when there is no Exec line or more than one.
        var exec = entry.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        // One argument is expected; a path split at a space would give more.
        Assert.Equal([Path.Combine(here, "ZooDrop")], ExecArguments(exec));
        var dir = entry.Single(l => l.StartsWith("Path=", StringComparison.Ordinal))["Path=".Length..];
        // Path is a plain string value, so only the string escapes are undone, with no quotes or
        // %% to take apart.
        Assert.Equal(here, Unescape(dir));
    }

    /// <summary>A string value's escapes: \s, \n, \t, \r and \\.</summary>
    private static string Unescape(string value)
    {
        var b = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            // A backslash at the very end has nothing to escape and is kept as it is.
            if (value[i] != '\\' || i + 1 == value.Length)
            {
                b.Append(value[i]);
                continue;
            }
            char c = value[++i];
            b.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => c });
        }
        return b.ToString();
    }

    /// <summary>
    /// The program and arguments of an Exec value: string escapes first, then the arguments, quoted in
    /// double quotes (where \ escapes " ` $ \), and in them %% stands for % and any other % is a field
    /// code, which a quoted argument may not hold.
    /// </summary>
    private static List<string> ExecArguments(string exec)
    {
        // Done before splitting, so a backslash passes through two layers: four in the file are
        // two here and one in the argument.
        var text = Unescape(exec);
        var args = new List<string>();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == ' ')
            {
                i++;
                continue;
            }
            var arg = new StringBuilder();
            if (text[i] == '"')
            {
                // Starts past the opening quote and has no end condition of its own: the break
                // leaves at the closing quote, and the assertion stops a value that never closes.
                for (i++; ; i++)
                {
                    Assert.True(i < text.Length, "an unclosed quote in " + exec);
                    char c = text[i];
                    if (c == '"') break;
                    if (c == '\\')
                    {
                        char next = text[++i];
                        Assert.Contains(next, "\"`$\\");
                        arg.Append(next);
                        continue;
                    }
                    Assert.False(c is '`' or '$', $"a bare {c} in a quoted argument of " + exec);
                    arg.Append(c);
                }
                i++;
            }
            else
            {
                while (i < text.Length && text[i] != ' ') arg.Append(text[i++]);
            }
            args.Add(FieldCodes(arg.ToString(), exec));
        }
        return args;
    }

    private static string FieldCodes(string arg, string exec)
    {
        var b = new StringBuilder();
        for (int i = 0; i < arg.Length; i++)
        {
            if (arg[i] != '%')
            {
                b.Append(arg[i]);
                continue;
            }
            // Only a doubled % passes, and it becomes one: 100%% fun reads as 100% fun, while %f
            // fails the test. The extra i++ skips the second sign.
            Assert.True(i + 1 < arg.Length && arg[i + 1] == '%', "a field code in the quoted program path of " + exec);
            b.Append('%');
            i++;
        }
        return b.ToString();
    }
}
