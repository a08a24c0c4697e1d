using Blockfield.AssetGen;

// Usage: blockfield-assetgen [assets-dir] [--textures-only | --sounds-only]
string root = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "assets";
bool textures = !args.Contains("--sounds-only");
bool sounds = !args.Contains("--textures-only");
string resources = Path.Combine(root, "Resources");

if (textures)
{
    Atlas.Write(Path.Combine(resources, "Textures"));
    Console.WriteLine("Wrote " + Path.Combine(resources, "Textures", "atlas.png"));
}
if (sounds)
{
    foreach (string path in DigSounds.Write(Path.Combine(resources, "Audio", "dig")))
        Console.WriteLine("Wrote " + path);
    foreach (string path in Music.Write(Path.Combine(resources, "Audio", "music")))
        Console.WriteLine("Wrote " + path);
}
