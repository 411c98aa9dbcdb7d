// Synthesises the game's three short sounds as 16-bit mono PCM WAV files.
// Deterministic: the same build always writes byte-identical files, so the committed clips can be regenerated
// and compared. Usage: dotnet run --project tools/SoundGen [output folder] (default src/Gridlark/assets/Sounds).
using SoundGen;

var output = args.Length > 0 ? args[0] : Path.Combine("src", "Gridlark", "assets", "Sounds");
Directory.CreateDirectory(output);

var clips = new (string File, float[] Samples)[]
{
    ("Bubble Sound.wav", Synth.Bubble()),
    ("WhooshX.wav", Synth.Whoosh(seed: 0x5EED_0001u, fromHz: 900f, toHz: 2600f, seconds: 0.22f)),
    ("WhooshY.wav", Synth.Whoosh(seed: 0x5EED_0002u, fromHz: 2200f, toHz: 700f, seconds: 0.24f)),
};

foreach (var (file, samples) in clips)
{
    var path = Path.Combine(output, file);
    WavWriter.Write(path, samples, Synth.SampleRate);
    Console.WriteLine($"{path}: {samples.Length} samples, {samples.Length / (float)Synth.SampleRate:0.000} s");
}
