using Kerbside.Engine.Timeline;

namespace KV.Timeline;

/// <summary>A clip that holds the game's time scale (and the physics step with it) at its behaviour's scale while it plays.</summary>
public class SetTimeScale : ClipContent
{
    public SetTimeScaleBehaviour m_template = new();

    public override ClipBehaviour CreateBehaviour(ClipContext context) => new SetTimeScaleBehaviour { m_scale = m_template.m_scale };
}
