namespace KV.CameraManager;

public partial class CameraControlMixerBehaviour
{
    /// <summary>A blend whose progress is a timeline clip's weight, written every frame by the track's mixer.</summary>
    public class TimelineTransition : CameraTransition
    {
        public float Weight { get; set; }

        public override bool IsFinished() => Weight <= 0f || Weight >= 1f;

        protected override void Init()
        {
        }

        public override void Update(float dt) => Blend(Weight);
    }
}
