using KV;

/// <summary>The world's table. So far only the drag-ladder levels, whose names the ladder task shows.</summary>
[StandIn("world")]
public class WorldParams : SingletonBehaviour<WorldParams>
{
    public class LadderLevel
    {
        public string? m_name = "";
    }

    public List<LadderLevel> m_ladderLevels = new();
}
