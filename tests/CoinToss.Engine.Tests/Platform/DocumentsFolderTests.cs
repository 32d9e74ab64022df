/*
 * Checks the order in which the Linux documents folder is found: an absolute path in the variable,
 * then the entry in user-dirs.dirs, then Documents under the home folder. The variables, config
 * folder and home folder are supplied by the test, so the settings of the user running it play no
 * part.
 */
using CoinToss.Engine.Platform;

namespace CoinToss.Engine.Tests.Platform;

public sealed class DocumentsFolderTests
{
    [SkippableTheory]
    [InlineData("/home/ana/Docs", null, "/home/ana/Docs")]                          // the variable wins
    [InlineData(null, "XDG_DOCUMENTS_DIR=\"$HOME/Documentos\"", "/home/ana/Documentos")] // user-dirs.dirs, $HOME expanded
    [InlineData(null, "XDG_DOCUMENTS_DIR=\"$HOME/\"", "/home/ana/Documents")]        // "disabled": the home folder itself is not taken
    [InlineData("relative/path", null, "/home/ana/Documents")]
    [InlineData(null, null, "/home/ana/Documents")]
    public void Linux_reads_the_xdg_user_directory_and_falls_back_to_Documents(string? variable, string? userDirs, string expected)
    {
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "The XDG rules are the Linux ones.");
        var config = Directory.CreateTempSubdirectory("cointoss-userdirs-").FullName;
        try
        {
            if (userDirs is not null)
            {
                // The leading comment line makes the reader skip lines that are not entries. With
                // no userDirs the file is absent.
                File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\n" + userDirs + "\n");
            }

            var environment = new Dictionary<string, string?> { ["XDG_DOCUMENTS_DIR"] = variable, ["XDG_CONFIG_HOME"] = config };

            Assert.Equal(expected, DocumentsFolder.Resolve(name => environment.GetValueOrDefault(name), homeFolder: "/home/ana"));
        }
        finally
        {
            // Runs even when the assertion fails, so no temporary folder is left behind.
            Directory.Delete(config, recursive: true);
        }
    }
}
