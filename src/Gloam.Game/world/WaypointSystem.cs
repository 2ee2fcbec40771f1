using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// Moves and turns a scripted object along <see cref="waypoints"/> at <see cref="speed"/>, looping,
/// or stopping for good at the last point with <see cref="PatrolOnce"/>; a speed of 0 stops all
/// path work. With <see cref="ObjectToLookAt"/> it looks at that object instead of the way ahead.
/// Empty entries of the path are passed over.
/// </summary>
public sealed class WaypointSystem : Component
{
    public const float ArriveDistance = 0.1f;

    public List<SceneObject?> waypoints = new();
    public float speed = 2f;
    public float speedToFaceWaypoint = 0.2f;
    public int currentWaypointIndex;
    public bool FaceToWaypoint = true;
    public bool PatrolOnce;
    public bool MoveToWaypoint = true;
    public SceneObject? ObjectToLookAt;
    public float rotationSpeed = 5f;
    public bool IgnoreY = true;

    private bool reportedEmpty;

    public void NewSpeed(float NewSpeedOnWaypoint) => speed = NewSpeedOnWaypoint;

    public void NewSpeedToFaceWaypoint(float value) => speedToFaceWaypoint = value;

    public void NewRotationSpeed(float value) => rotationSpeed = value;

    public void NewObjectToLookAt(SceneObject NewtargetObject) => ObjectToLookAt = NewtargetObject;

    public void NewObjectToLookAtNull() => ObjectToLookAt = null;

    /// <summary>Puts <paramref name="point"/> in the path in place of the point being approached.</summary>
    public void NewtargetWayPoint(SceneObject point)
    {
        if (currentWaypointIndex >= 0 && currentWaypointIndex < waypoints.Count) waypoints[currentWaypointIndex] = point;
    }

    public void PatrolOnceToggle() => PatrolOnce = !PatrolOnce;

    protected override void OnUpdate()
    {
        float dt = World.Time.FrameTime;
        int n = waypoints.Count;
        if (n > 0 && speed != 0f)
        {
            if (currentWaypointIndex < 0 || currentWaypointIndex >= n) currentWaypointIndex = 0;
            SceneObject? point = waypoints[currentWaypointIndex];
            if (!point.Alive())
            {
                if (!reportedEmpty)
                {
                    reportedEmpty = true;
                    World.Log.Write(LogLevel.Warning, $"WaypointSystem on '{Host.Path}' has an empty waypoint at {currentWaypointIndex}; it is passed over.");
                }
                currentWaypointIndex = (currentWaypointIndex + 1) % n;
            }
            else
            {
                Vector3 v = point.Position - Host.Position;
                float dist = v.Length();
                if (FaceToWaypoint && v.LengthSquared() >= 1e-10f)
                    Host.Rotation = Quaternion.Lerp(Host.Rotation, Maths.LookRotation(v, Maths.Up), dt * speedToFaceWaypoint);
                if (MoveToWaypoint)
                {
                    Vector3 dir = dist > 0.00001f ? v / dist : Vector3.Zero;
                    Host.Position += dir * speed * dt;
                }
                if (dist < ArriveDistance) currentWaypointIndex = (currentWaypointIndex + 1) % n;
                SceneObject? last = waypoints[n - 1];
                if (PatrolOnce && last.Alive() && Vector3.Distance(Host.Position, last.Position) < ArriveDistance) speed = 0f;
            }
        }
        if (ObjectToLookAt.Alive())
        {
            Vector3 d = ObjectToLookAt.Position - Host.Position;
            if (IgnoreY) d.Y = 0f;
            if (d.LengthSquared() >= 1e-10f)
                Host.Rotation = Quaternion.Slerp(Host.Rotation, Maths.LookRotation(d, Maths.Up), Math.Clamp(rotationSpeed * dt, 0f, 1f));
        }
    }
}
