using System.Globalization;
using CoinToss.Engine.Audio;
using CoinToss.SoundGen;

// Writes the game's sound clips. Usage: CoinToss.SoundGen [output folder]; by default the app's Content/Sounds.
var output = args.Length > 0 ? args[0] : DefaultOutput();
Directory.CreateDirectory(output);

var clips = new (string Name, float[] Samples)[]
{
    ("coin", CoinSounds.Toss()),
    ("impacto_1", CoinSounds.Impact(seed: 11, pitch: 1f, length: 0.22f)),
    ("impacto_2", CoinSounds.Impact(seed: 23, pitch: 1.18f, length: 0.16f)),
    ("impacto_3", CoinSounds.Impact(seed: 37, pitch: 0.86f, length: 0.27f)),
};

foreach (var (name, samples) in clips)
{
    var path = Path.Combine(output, name + ".wav");
    // The engine's own WAV writer: the game loads exactly the format it knows.
    File.WriteAllBytes(path, AudioClip.FromSamples(Path.GetFileNameWithoutExtension(path), samples, Synth.SampleRate).Data);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}: {samples.Length / (float)Synth.SampleRate:F3} s"));
}

static string DefaultOutput()
{
    // Walk up from the working folder to the repository root, which holds the solution file.
    for (var folder = new DirectoryInfo(Directory.GetCurrentDirectory()); folder is not null; folder = folder.Parent)
    {
        if (File.Exists(Path.Combine(folder.FullName, "CoinToss.slnx")))
        {
            return Path.Combine(folder.FullName, "src", "CoinToss.App", "Content", "Sounds");
        }
    }

    throw new InvalidOperationException("Run from inside the repository, or pass the output folder.");
}
