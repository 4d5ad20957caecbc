using System.Collections;

namespace AssetBundles;

/// <summary>Base of the resource manager's operations: a routine can wait on one, and its caller disposes it once done.</summary>
/// <remarks>
/// As an enumerator it advances (keeps the routine waiting) while <see cref="IsDone"/> is false, so a routine that
/// yields a done operation goes on in the same frame; as an <see cref="Engine.IAsyncOperation"/> it reads the same
/// answer. The manager calls <see cref="Update"/> once a frame, in its own Update step. Main thread only.
/// </remarks>
public abstract class ResourceAsyncOperation : IEnumerator, IDisposable, Engine.IAsyncOperation
{
    public bool MoveNext() => !IsDone();

    public object? Current => null;

    public void Reset()
    {
    }

    public virtual void Dispose()
    {
    }

    /// <summary>One step of the operation.</summary>
    public abstract void Update();

    /// <summary>Finished, with success or failure.</summary>
    public abstract bool IsDone();

    /// <summary>0 to 1, 1 when done.</summary>
    public abstract float Progress();

    public bool isDone => IsDone();

    public float progress => Progress();

    bool Engine.IAsyncOperation.IsDone => IsDone();
}
