using Kerbside.Engine;
using KV;

/// <summary>The vehicle customise screen: for now only the camera of the view shown and its slider's value.</summary>
[StandIn("game screens")]
public class VehicleCustomiseScreen : SingletonFEScreen<VehicleCustomiseScreen>
{
    public UIDataDictionary? m_dd;
    public CarCustomisationCamera? m_activeCamera;

    /// <summary>The screen when it is loaded; unlike <see cref="SingletonFEScreen{T}.Instance"/> it never loads it.</summary>
    public static VehicleCustomiseScreen? Loaded => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_dd ??= GetComponent<UIDataDictionary>();
    }

    /// <summary>Remembers the camera of the view shown and publishes its slider as "cam_slider".</summary>
    public void SetActiveCamera(CarCustomisationCamera camera)
    {
        m_activeCamera = camera;
        m_dd?.SetVariable("cam_slider", camera.TweakSlider, true);
    }
}
