/*
 * Builds the game's generated assets under one root folder, in an order set by their dependencies:
 * the atlas comes first, since the illustrations read it back from disk, and the sounds stand
 * apart.
 */
using Blockfield.AssetGen;

// Usage: blockfield-assetgen [assets-dir] [--textures-only | --sounds-only | --illustrations-only]
string root = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "assets";
// With this flag the atlas is not repainted, so atlas.png must already exist from an earlier run.
bool illustrationsOnly = args.Contains("--illustrations-only");
bool textures = !args.Contains("--sounds-only") && !illustrationsOnly;
// --textures-only leaves this on, so the pictures keep up with new tiles.
bool illustrations = !args.Contains("--sounds-only");
bool sounds = !args.Contains("--textures-only") && !illustrationsOnly;
string resources = Path.Combine(root, "Resources");
string atlas = Path.Combine(resources, "Textures", "atlas.png");

if (textures)
{
    Atlas.Write(Path.Combine(resources, "Textures"));
    Console.WriteLine("Wrote " + atlas);
}
// The illustrations are textured from the atlas, so they follow it.
if (illustrations)
{
    foreach (string path in Illustrations.Write(Path.Combine(resources, "Textures", "Illustrations"), atlas))
    {
        Console.WriteLine("Wrote " + path);
    }
}
if (sounds)
{
    foreach (string path in DigSounds.Write(Path.Combine(resources, "Audio", "dig")))
    {
        Console.WriteLine("Wrote " + path);
    }

    foreach (string path in Music.Write(Path.Combine(resources, "Audio", "music")))
    {
        Console.WriteLine("Wrote " + path);
    }
}
