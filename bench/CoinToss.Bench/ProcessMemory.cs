using System.Globalization;
using System.Text.RegularExpressions;

namespace CoinToss.Bench;

/// <summary>
/// What a running process holds, read from outside through /proc: resident memory in total and by what it is
/// mapped from (the program's own image, the GL driver, other native libraries, JIT code, the C heap, and the
/// anonymous rest, where the managed heap, thread stacks and driver buffers live), threads and open descriptors.
/// </summary>
internal sealed partial record ProcessMemory(long ResidentKiB, IReadOnlyList<(string Part, long KiB)> Parts, int Threads, int Descriptors)
{
    private const string Anonymous = "anonymous: managed heap, thread stacks, driver buffers";

    // Mesa's software renderer and the GL dispatch around it: on a machine with a GPU its own driver takes the place.
    private static readonly string[] GlDriver = ["libLLVM", "swrast_dri", "libgallium", "libGL", "libglapi", "libGLX", "libGLdispatch", "libEGL", "libgbm", "libdrm"];

    public static ProcessMemory Read(int pid, string programPath)
    {
        var program = Path.GetFullPath(programPath);
        var parts = new Dictionary<string, long>();
        var part = Anonymous;
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var mapping = MappingLine().Match(line);
            if (mapping.Success)
            {
                part = PartOf(mapping.Groups[1].Value.Trim(), program);
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                parts[part] = parts.GetValueOrDefault(part) + KiB(line);
            }
        }

        var status = File.ReadAllLines($"/proc/{pid}/status");
        return new ProcessMemory(
            KiB(status.First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal))),
            [.. parts.Where(p => p.Value > 0).OrderByDescending(p => p.Value).Select(p => (p.Key, p.Value))],
            int.Parse(status.First(l => l.StartsWith("Threads:", StringComparison.Ordinal))["Threads:".Length..].Trim(), CultureInfo.InvariantCulture),
            Directory.GetFileSystemEntries($"/proc/{pid}/fd").Length);
    }

    public void WriteTo(TextWriter output, string indent)
    {
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{indent}RSS {ResidentKiB / 1024.0:0.0} MB, {Threads} threads, {Descriptors} descriptors"));
        foreach (var (name, kib) in Parts)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{indent}  {kib / 1024.0,7:0.0} MB  {name}"));
        }
    }

    private static string PartOf(string name, string program)
    {
        if (name.Length == 0 || name.StartsWith("[anon", StringComparison.Ordinal) || name == "[stack]")
        {
            return Anonymous;
        }

        if (name == "[heap]")
        {
            return "C heap (malloc: raylib, the GL driver, SQLite)";
        }

        if (name.Contains("doublemapper", StringComparison.Ordinal))
        {
            return "JIT-compiled code";
        }

        if (name == program || name.EndsWith(".dll", StringComparison.Ordinal))
        {
            return "program image (managed code and data, ahead-of-time code)";
        }

        var file = Path.GetFileName(name);
        if (GlDriver.Any(driver => file.StartsWith(driver, StringComparison.Ordinal)))
        {
            return "GL driver (here Mesa's software renderer)";
        }

        return file.Contains(".so", StringComparison.Ordinal) ? "other native libraries" : "other mapped files (fonts, ICU data, the database)";
    }

    private static long KiB(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    // "7f…-7f… r-xp 00000000 08:01 1234   /path" — the name is what follows the inode.
    [GeneratedRegex(@"^[0-9a-f]+-[0-9a-f]+ \S{4} [0-9a-f]+ \S+ \d+\s*(.*)$")]
    private static partial Regex MappingLine();
}
