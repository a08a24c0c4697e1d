namespace Blockfield.Game.World;

using Blockfield.Engine;

/// <summary>
/// The details pass's replay of the player's saved changes over the regenerated blocks, in the
/// order they were made, with the light sources they leave: the same as the live changes left them.
/// </summary>
internal static class SavedChangeReplay
{
    /// <summary>
    /// Writes every record of <paramref name="saveData"/> into <paramref name="blocks"/> and keeps
    /// <paramref name="lightSources"/> to the last record of each position; true when there was a
    /// change to replay.
    /// </summary>
    public static bool Apply(ChunkSaveData saveData, byte[] blocks, Dictionary<Int3, byte> lightSources)
    {
        BlockTable<byte> lightLevel = BlockTypes.lightLevel;
        foreach (ChunkSaveData.C change in saveData.changes)
        {
            blocks[ChunkData.Index(change.x, change.y, change.z)] = change.b;
            var local = new Int3(change.x, change.y, change.z);
            byte level = lightLevel[change.b];
            if (level != 0)
            {
                lightSources[local] = level;
            }
            else
            {
                lightSources.Remove(local);
            }
        }

        return saveData.changes.Count > 0;
    }
}
