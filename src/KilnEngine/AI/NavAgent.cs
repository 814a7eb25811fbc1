namespace KilnEngine.AI;

/// <summary>
/// Moves its object along navigation-mesh paths. A destination computes a path; each frame, after
/// updates and before late updates, the agent speeds up (<see cref="Acceleration"/>) to
/// <see cref="Speed"/>, brakes to stop at <see cref="StoppingDistance"/> from the end, turns at
/// <see cref="TurningSpeed"/> degrees a second, keeps to the mesh surface, and drops the path on
/// arrival. A path whose end cannot be reached ends at the nearest reachable point; an agent that
/// gets no closer to its path's end for <see cref="GiveUpTime"/> seconds (held by a boundary it
/// slides along, pushed back, or standing where the end lies at another height) arrives where it is.
/// </summary>
[ContentType("KilnEngine.NavAgent")]
public sealed class NavAgent : Behaviour
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    public float TurningSpeed = 120f;
    public float StoppingDistance;
    public float Radius = 0.5f;
    public int Areas = Navigation.EveryArea;

    /// <summary>Arrival tolerance when the stopping distance is 0.</summary>
    const float ArriveEpsilon = 1E-3f;

    /// <summary>Seconds without getting closer to the end after which the agent stops where it is.</summary>
    public const float GiveUpTime = 0.5f;

    /// <summary>How much closer to the end counts as progress (metres): less is standing on the spot.</summary>
    const float Progress = 0.01f;

    // The least remaining distance seen since the last progress, and the time since then.
    float closest = float.PositiveInfinity;
    float sinceProgress;

    readonly NavPath path = new();
    int corner;
    float currentSpeed;
    Vector3 destination;

    public bool HasPath => path.CornerCount > 0;
    public NavPath Path => path;
    public Vector3 Destination { get => destination; set => GoTo(value); }
    /// <summary>While set the agent stands still and keeps its path (see <see cref="Stop"/>).</summary>
    public bool Halted { get; set; }
    public Vector3 Velocity { get; private set; }

    /// <summary>Whether the object stands on a loaded mesh.</summary>
    public bool OnMesh => Navigation.SampleNear(Transform.Position, Math.Max(Radius, 0.5f), Areas, out _);

    /// <summary>The path length left from the object to the end; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0;
            Vector3 at = Transform.Position;
            float sum = 0;
            for (int i = corner; i < path.CornerCount; i++) { var c = path.GetCorner(i); sum += Vector3.Distance(at, c); at = c; }
            return sum;
        }
    }

    /// <summary>Computes a path from the object to the target; false (and no path) when none starts.</summary>
    public bool GoTo(Vector3 target)
    {
        destination = target;
        corner = 0;
        ResetProgress();
        if (!Navigation.FindPath(Transform.Position, target, Areas, path)) { path.Clear(); return false; }
        // The first corner is the start itself.
        if (path.CornerCount > 1) corner = 1;
        return true;
    }

    /// <summary>Puts the object on the mesh point nearest to position, dropping the path; false when the mesh is not near.</summary>
    public bool Warp(Vector3 position)
    {
        if (!Navigation.SampleNear(position, Math.Max(Navigation.QueryExtents.x, Radius), Areas, out var hit)) return false;
        Transform.Position = hit.Position;
        ClearPath();
        return true;
    }

    /// <summary>A path from the object to the target into <paramref name="into"/>, without following it; false when none starts.</summary>
    public bool CalculatePath(Vector3 target, NavPath into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (Navigation.FindPath(Transform.Position, target, Areas, into)) return true;
        into.Clear();
        return false;
    }

    public void ClearPath()
    {
        ResetProgress();
        path.Clear();
        corner = 0;
        currentSpeed = 0;
        Velocity = Vector3.Zero;
    }

    /// <summary>Halts where it is; the path stays, and the agent goes on once <see cref="Halted"/> is cleared.</summary>
    public void Stop()
    {
        Halted = true;
        ResetProgress();
        currentSpeed = 0;
        Velocity = Vector3.Zero;
    }

    protected internal override void OnEnable() => Navigation.AddAgent(this);
    protected internal override void OnDisable() => Navigation.RemoveAgent(this);

    internal void Step(float dt)
    {
        if (!HasPath || Halted || dt <= 0) { Velocity = Vector3.Zero; return; }
        var t = Transform;
        Vector3 pos = t.Position;
        float remaining = RemainingDistance;
        // Measured where the frame left the agent, after whatever else moved it.
        if (remaining <= Math.Max(StoppingDistance, ArriveEpsilon) || Stuck(remaining, dt)) { Arrive(); return; }

        // Brake so that the agent halts at the stopping distance.
        float brake = MathF.Sqrt(2f * Math.Max(Acceleration, 1E-3f) * Math.Max(0f, remaining - StoppingDistance));
        float wanted = Math.Min(Speed, brake);
        currentSpeed = currentSpeed < wanted ? Math.Min(wanted, currentSpeed + Acceleration * dt) : wanted;
        float step = Math.Min(currentSpeed * dt, remaining - StoppingDistance);
        Vector3 start = pos, heading = Vector3.Zero;
        while (step > 0 && corner < path.CornerCount)
        {
            Vector3 c = path.GetCorner(corner);
            Vector3 d = c - pos;
            float len = d.Magnitude;
            if (len <= step)
            {
                pos = c;
                step -= len;
                if (len > 1E-6f) heading = d;
                if (corner < path.CornerCount - 1) corner++;
                else break;
            }
            else
            {
                heading = d;
                pos += d * (step / len);
                step = 0;
            }
        }
        if (Navigation.Move(start, pos, Areas, out var onMesh)) pos = onMesh;
        Velocity = (pos - start) / dt;
        t.Position = pos;
        Turn(heading, dt);
        if (RemainingDistance <= Math.Max(StoppingDistance, ArriveEpsilon)) Arrive();
    }

    // Whether the agent has got no closer to the end for the give-up time; a new path, a halt or
    // a warp starts the count again.
    bool Stuck(float remaining, float dt)
    {
        if (remaining < closest - Progress)
        {
            closest = remaining;
            sinceProgress = 0;
            return false;
        }
        sinceProgress += dt;
        return sinceProgress >= GiveUpTime;
    }

    void ResetProgress()
    {
        closest = float.PositiveInfinity;
        sinceProgress = 0;
    }

    void Turn(Vector3 heading, float dt)
    {
        heading.y = 0;
        if (heading.SqrMagnitude < 1E-8f) return;
        var t = Transform;
        var want = Quaternion.LookRotation(heading.Normalized);
        float angle = Quaternion.Angle(t.Rotation, want);
        float max = TurningSpeed * dt;
        t.Rotation = angle <= max || angle < 1E-3f ? want : Quaternion.Slerp(t.Rotation, want, max / angle);
    }

    void Arrive()
    {
        ResetProgress();
        path.Clear();
        corner = 0;
        currentSpeed = 0;
        Velocity = Vector3.Zero;
    }
}
