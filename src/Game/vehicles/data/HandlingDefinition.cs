/*
 * Holds the tunable handling numbers of one set, mostly as FloatRange values that are evaluated at
 * an upgrade fraction, and maps them to and from the data table. A single Serialise method names
 * the keys for both reading and writing, depending on the serialiser passed in. The friction and
 * engine members are nested objects with lists of their own, ordered by speed and by gear.
 */
using KV;

/// <summary>
/// One handling set of the table "vehicles": every tunable number of a car's handling as a range
/// from the un-upgraded to the fully upgraded value (see <see cref="VehicleStatWeightings"/>).
/// </summary>
public partial class HandlingDefinition : DictSerialiser.SimpleSerializable
{
    /// <summary>The names of the handling weights, in weighting-table order.</summary>
    public enum eHandlingParams
    {
        max_steering,
        wheel_spin_for_max_skid,
        gas_on_skid_steering,
        gas_off_skid_steering,
        engine_torque_yaw,
        drift_accel,
        spin_yaw_dampening,
        wheel_spin_reduction,
        long_grip_bias,
        gas_lat_grip_bias,
        lat_grip_bias,
        skid_angle_grip_falloff,
        /// <summary>
        /// The matching range is stored under the shorter key "steering_speed_damp", so this name
        /// cannot be used to find it in the table.
        /// </summary>
        steering_speed_dampening,
        brake_deceleration,
        friction,
        engine,
    }

    /// <summary>
    /// VehicleParams.GetHandlingDefinition finds a set by exact, case-sensitive comparison with
    /// this id.
    /// </summary>
    public string m_id = string.Empty;
    public FloatRange m_maxSteering = new();
    public FloatRange m_gasOnSkidSteering = new();
    public FloatRange m_gasOffSkidSteering = new();
    public FloatRange m_engineTorqueYaw = new();
    public FloatRange m_wheelSpinYawDampening = new();
    public FloatRange m_driftAcceleration = new();
    public FloatRange m_skidAngleGripFalloff = new();
    public FloatRange m_wheelSpinForMaxSkid = new();
    public FloatRange m_wheelSpinReductionSpeed = new();
    public FloatRange m_longGripBias = new();
    public FloatRange m_gasLetOffToLatBias = new();
    public FloatRange m_latGripBias = new();
    public FloatRange m_steeringSpeedDampening = new();
    public FloatRange m_brakeDeceleration = new();
    public FrictionDefinition m_friction = new();
    public EngineDefinition m_engine = new();

    public void Serialise(DictSerialiser serialiser)
    {
        // The serialiser takes a nullable reference, so the id passes through a local and a null
        // result becomes empty text, which keeps m_id non-null.
        string? id = m_id;
        serialiser.Serialise("id", ref id);
        m_id = id ?? string.Empty;
        serialiser.Serialise("max_steering", ref m_maxSteering);
        serialiser.Serialise("wheel_spin_for_max_skid", ref m_wheelSpinForMaxSkid);
        serialiser.Serialise("gas_on_skid_steering", ref m_gasOnSkidSteering);
        serialiser.Serialise("gas_off_skid_steering", ref m_gasOffSkidSteering);
        serialiser.Serialise("engine_torque_yaw", ref m_engineTorqueYaw);
        serialiser.Serialise("drift_accel", ref m_driftAcceleration);
        serialiser.Serialise("spin_yaw_dampening", ref m_wheelSpinYawDampening);
        serialiser.Serialise("wheel_spin_reduction", ref m_wheelSpinReductionSpeed);
        serialiser.Serialise("long_grip_bias", ref m_longGripBias);
        serialiser.Serialise("gas_lat_grip_bias", ref m_gasLetOffToLatBias);
        serialiser.Serialise("lat_grip_bias", ref m_latGripBias);
        serialiser.Serialise("skid_angle_grip_falloff", ref m_skidAngleGripFalloff);
        serialiser.Serialise("steering_speed_damp", ref m_steeringSpeedDampening);
        serialiser.Serialise("brake_deceleration", ref m_brakeDeceleration);
        // Friction and engine run their own Serialise on nested objects, so their equal keys do
        // not clash: "speed" is a list of plain numbers in the first and a list of ranges in the
        // second.
        serialiser.Serialise("friction", ref m_friction);
        serialiser.Serialise("engine", ref m_engine);
    }
}
