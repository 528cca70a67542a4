namespace Engine;

/// <summary>
/// Something that finishes later (a web request, a scene load). A frame task that yields one
/// resumes on the first frame on which <see cref="IsDone"/> is true. State is read on the main
/// thread; implementations that work on other threads publish their results before IsDone turns true.
/// </summary>
public abstract class AsyncOperation
{
    /// <summary>True once the operation has finished, successfully or not.</summary>
    public abstract bool IsDone { get; }

    /// <summary>Progress from 0 to 1.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;
}
