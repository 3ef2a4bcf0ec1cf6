/*
 * Holds the replay table and converts it to and from the game-data dictionary. WriteGameData and
 * ReadGameData both go through the one Serialise method, which passes its fields by ref, so the
 * serialiser it is given decides the direction.
 */
using KV;

/// <summary>The "replay" table: the server's ghost runs, one replay text per ladder route.</summary>
public class ReplayParams : ServerGameParamsTable<ReplayParams>
{
    public const string k_id = "replay";

    public class Replay : DictSerialiser.SimpleSerializable
    {
        public string? m_id;
        public string? m_replay;

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("id", ref m_id);
            serialiser.Serialise("replay", ref m_replay);
        }
    }

    public List<Replay>? m_replays = new();

    public static ReplayParams? Instance => Current;

    public override string GetGameDataId() => k_id;

    public override Dictionary<string, object?> WriteGameData()
    {
        var writer = new DictWriter();
        Serialise(writer);
        return writer.GetHashtable();
    }

    public override void ReadGameData(Dictionary<string, object?>? data) => Serialise(new DictReader(data));

    /// <summary>
    /// The keys are the stored format: renaming one here or in Replay stops existing data from
    /// being found.
    /// </summary>
    public void Serialise(DictSerialiser serialiser)
    {
        serialiser.Serialise("replays", ref m_replays);
        // Restores an empty list if the serialiser leaves null, so a table without replays still
        // has a list.
        m_replays ??= new();
    }

    /// <summary>The first replay of the route, or null.</summary>
    public Replay? GetReplay(string? id) => m_replays?.Find(replay => string.Equals(replay.m_id, id, StringComparison.Ordinal));
}
