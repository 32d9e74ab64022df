using CoinToss.Engine.Rendering;

namespace CoinToss.App.Content;

/// <summary>
/// <c>CoinToss --write-icon FILE [SIZE]</c>: the first design's coin as a PNG (256 × 256 unless told), the picture
/// the desktop entry shows. Handled before anything else starts: no window, no data folder, no backend.
/// </summary>
internal static class IconExport
{
    public const string Option = "--write-icon";
    public const int DefaultSize = 256;

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0 || args[0] != Option)
        {
            return false;
        }

        var size = DefaultSize;
        if (args.Length is < 2 or > 3 || (args.Length == 3 && (!int.TryParse(args[2], out size) || size is < 16 or > 1024)))
        {
            Console.Error.WriteLine("usage: CoinToss " + Option + " FILE [SIZE 16-1024]");
            exitCode = 2;
            return true;
        }

        var png = PngEncoder.Encode(CoinDesigns.All[0].CreateIconTexture(size));
        var folder = Path.GetDirectoryName(Path.GetFullPath(args[1]));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllBytes(args[1], png);
        return true;
    }
}
