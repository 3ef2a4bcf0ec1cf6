/*
 * Keeps two independent facts about a parking box: what the local car is doing in it, and which
 * player holds it. The first is driven by the trigger: Entered starts the Watch routine, which
 * moves the state between PARKING and PARKED, and Exited sets it back to EMPTY and stops the
 * routine. SetLocalState announces these changes to listeners, while ClearLocalState is silent.
 * The second is set from outside through OccupySpace, ClearSpace and DisableSpace, which also pass
 * it to the UI as the "state" variable.
 */
using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using KV;

/// <summary>One parking box that watches whether the local car has come to rest inside it.</summary>
public partial class ParkingSpace : Component
{
    /// <summary>The most gas input a car may hold and still count as parked.</summary>
    public const float k_maxParkedGas = 0.1f;

    public int SpaceId { get; set; } = -1;
    public eLocalState LocalPlayerState { get; private set; } = eLocalState.EMPTY;
    /// <summary>
    /// Player ids start at 0 for IsOccupied; -1 means nobody holds the space.
    /// </summary>
    public int PlayerId { get; private set; } = -1;
    public event Action<ParkingSpace, RaceCar>? m_localStateUpdated;
    public BoxCollider? m_collider;
    public UIDataDictionary? m_dd;

    /// <summary>
    /// Created on first use and then reused, as Watch may test the wheels on every pass.
    /// </summary>
    private List<Vector3>? m_wheelList;
    private RoutineHandle? m_watch;

    public List<Vector3> m_wheelPositions => m_wheelList ??= new List<Vector3>();

    public bool IsOccupied => PlayerId >= 0;

    protected override void OnCreated()
    {
        m_collider = GetComponent<BoxCollider>();
        m_dd = GetComponent<UIDataDictionary>();
        LocalPlayerState = eLocalState.EMPTY;
        m_dd?.SetVariable("state", (int)eServerState.AVAILABLE, true);
    }

    public void ClearSpace()
    {
        PlayerId = -1;
        m_dd?.SetVariable("state", (int)eServerState.AVAILABLE, true);
    }

    /// <summary>
    /// A disabled space has no player, so IsOccupied is false just as for a free one; only the
    /// "state" variable tells them apart.
    /// </summary>
    public void DisableSpace()
    {
        PlayerId = -1;
        m_dd?.SetVariable("state", (int)eServerState.DISABLED, true);
    }

    public void OccupySpace(int playerId)
    {
        PlayerId = playerId;
        m_dd?.SetVariable("state", (int)eServerState.OCCUPIED, true);
    }

    public void SetLocalState(eLocalState state, RaceCar car)
    {
        // Set before the event, so a listener that reads LocalPlayerState sees the new value.
        LocalPlayerState = state;
        m_localStateUpdated?.Invoke(this, car);
    }

    /// <summary>Hiding the spaces forgets a parked car without telling anyone.</summary>
    public void ClearLocalState()
    {
        if (LocalPlayerState == eLocalState.PARKED)
        {
            LocalPlayerState = eLocalState.EMPTY;
        }
    }

    /// <summary>One wheel's rest position inside the box (height ignored) is enough.</summary>
    public bool IsVehicleInside(RaceCar car)
    {
        // Half sizes, because local positions are measured from the box's middle. A 3 by 6 box
        // accepts a wheel at X 1.2, Z -2.5 but not one at X 1.6.
        Vector3 half = (m_collider?.Size ?? Vector3.One) * 0.5f;
        m_wheelPositions.Clear();
        car.GetWorldWheelPositions(m_wheelPositions);
        foreach (Vector3 wheel in m_wheelPositions)
        {
            // In local space a turned box lines up with the axes, so two plain comparisons are
            // enough.
            Vector3 local = Transform.InverseTransformPoint(wheel);
            if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z)
            {
                return true;
            }
        }
        return false;
    }

    private void OnTriggerBegin(Collider other) => Entered(other);

    private void OnTriggerEnd(Collider other) => Exited(other);

    public void Entered(Collider other)
    {
        // Only an EMPTY space starts a watch, so another collider of a car already being watched
        // does not restart it.
        if (LocalPlayerState != eLocalState.EMPTY || other.AttachedBody is not { } body)
        {
            return;
        }
        RaceCar? car = body.GetComponent<RaceCar>();
        if (car == null)
        {
            Assert.Test(false, "Non Vehicle entering trigger box", this);
            return;
        }
        StopWatch();
        m_watch = StartRoutine(Watch(car));
    }

    public void Exited(Collider other)
    {
        if (other.AttachedBody is not { } body)
        {
            return;
        }
        RaceCar? car = body.GetComponent<RaceCar>();
        if (car == null)
        {
            Assert.Test(false, "Non Vehicle exiting trigger box", this);
            return;
        }
        SetLocalState(eLocalState.EMPTY, car);
        StopWatch();
    }

    private void StopWatch()
    {
        if (m_watch != null)
        {
            StopRoutine(m_watch);
            m_watch = null;
        }
    }

    private IEnumerator Watch(RaceCar car)
    {
        // Announced before any test, so even a car already at rest passes through PARKING first.
        SetLocalState(eLocalState.PARKING, car);
        while (car.IsAlive())
        {
            if (LocalPlayerState == eLocalState.PARKED)
            {
                // Once parked, only movement ends it; gas and wheel positions are not tested
                // again.
                if (!car.IsStationary)
                {
                    SetLocalState(eLocalState.PARKING, car);
                }
            }
            else if (car.IsStationary && IsVehicleInside(car) && (car.m_controls?.m_gas ?? 0f) <= k_maxParkedGas)
            {
                // Missing controls count as no gas. A resting car with a wheel inside parks at gas
                // 0.05 but not at 0.2.
                SetLocalState(eLocalState.PARKED, car);
            }
            yield return null;
        }
    }
}
