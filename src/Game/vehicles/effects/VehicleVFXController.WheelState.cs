/*
 * Turns one wheel's scrub strength into tyre marks and smoke. The car overload picks the drive or
 * lateral scale and the velocity at the contact point, then calls the second overload, which
 * UpdateRemote calls directly. The renderer and emitter are looked up in the owner's dictionaries
 * when the ground changes, while the mark index and particle time carry a strip and trail from one
 * update to the next.
 */
using System.Numerics;
using Kerbside.Engine.Rendering;

public partial class VehicleVFXController
{
    /// <summary>One wheel's effects: how hard it scrubs, the ground it was on and the strip it is laying.</summary>
    public class WheelState
    {
        public float VFXScale;
        public PhysicsMaterialManager.MaterialDefinition? Material;
        public TyreMarkRenderer? m_currentTireMarkRenderer;
        public ParticleEmitter? m_currentParticleEmitter;
        public int m_tireMarkIndex = -1;
        public float m_lastParticleTime = -1f;

        /// <summary>Lays this update's mark and smoke, or ends the strip when the wheel does not scrub.</summary>
        public void Update(float dt, RaceCar car, RaceCar.WheelData wheel, float drive, float lat, VehicleVFXController owner) =>
            Update(dt, wheel, wheel.m_drive ? drive : lat, car.GetPointVelocity(wheel.ContactPosition), owner);

        public void Update(float dt, RaceCar.WheelData wheel, float scale, Vector3 velocity, VehicleVFXController owner)
        {
            // Stored even without ground under the wheel: GetSkidScales reports it, and the owner
            // does not pause its frame calls while it is above 0.
            VFXScale = MathF.Min(scale, 1f);
            PhysicsMaterialManager.MaterialDefinition? ground = wheel.GroundMaterial;
            if (VFXScale > 0f && ground != null)
            {
                if (!ReferenceEquals(ground, Material))
                {
                    Material = ground;
                    // The old index came from the previous ground's renderer, so the strip must
                    // restart. A ground without an entry leaves the renderer or emitter null,
                    // which skips that effect.
                    m_tireMarkIndex = -1;
                    owner.m_tireMarks.TryGetValue(ground, out m_currentTireMarkRenderer);
                    owner.m_particleEmitters.TryGetValue(ground, out m_currentParticleEmitter);
                }
                if (m_currentTireMarkRenderer != null)
                {
                    float strength = VFXScale * wheel.m_skidmarkScale;
                    m_tireMarkIndex = m_currentTireMarkRenderer.AddMark(wheel.ContactPosition + velocity * dt, wheel.ContactNormal, strength, strength, k_markWidth, m_tireMarkIndex);
                }
                if (m_currentParticleEmitter != null)
                {
                    Vector3 at = wheel.m_model != null ? wheel.m_model.Position : wheel.ContactPosition;
                    m_lastParticleTime = m_currentParticleEmitter.EmitTrail(at, velocity, wheel.m_particleScale * VFXScale * 0.2f, m_lastParticleTime);
                }
            }
            else
            {
                // AllEnded tests for these -1 values before the owner may pause. Material stays,
                // so scrubbing again on the same ground starts a new strip without another lookup.
                m_tireMarkIndex = -1;
                m_lastParticleTime = -1f;
            }
        }
    }
}
