namespace Lantern.Engine;

/// <summary>
/// The result of a task that has ended, taken without waiting. <c>Task&lt;T&gt;.Result</c> and
/// <c>GetAwaiter().GetResult()</c> wait without a limit for a task that has not (they are banned in
/// src/BannedSymbols.txt): wait with a time-out first, then take the result here.
/// </summary>
public static class TaskResult
{
    /// <summary>
    /// The result of <paramref name="task"/>, or its own error raised again (not wrapped). Throws
    /// <see cref="InvalidOperationException"/> instead of waiting when the task has not ended.
    /// </summary>
    public static T Of<T>(Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsCompleted) throw new InvalidOperationException("the task has not ended: wait for it with a time-out first");
#pragma warning disable RS0030 // the task has ended: nothing to wait for
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
