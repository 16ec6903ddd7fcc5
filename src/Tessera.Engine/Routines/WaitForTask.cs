using System.Collections;

namespace Tessera.Engine;

/// <summary>Resume on the first frame after the task has ended (in any state). Yielding a Task does the same.</summary>
public sealed class WaitForTask(Task task)
{
    public Task Task { get; } = task;
}
