namespace Engine;

/// <summary>
/// The one component of a kind in the world it was made in (a manager's <c>instance</c>). It belongs to that
/// world: once a new world has begun, or once it is destroyed, it is no longer seen, so a manager of an
/// earlier world (an earlier host in the same process) never answers for the new one.
/// </summary>
public sealed class SingleInstance<T> where T : Component
{
    T value;
    int world;

    /// <summary>The live instance of the world now running, or null.</summary>
    public T Value
    {
        get => value != null && world == World.Number && !value.IsDestroyed ? value : null;
        set
        {
            this.value = value;
            world = World.Number;
        }
    }

    /// <summary>
    /// Makes <paramref name="candidate"/> the instance unless another one lives in this world; false when one
    /// does, and the candidate is surplus.
    /// </summary>
    public bool Claim(T candidate)
    {
        var live = Value;
        if (live != null && live != candidate) return false;
        Value = candidate;
        return true;
    }
}
