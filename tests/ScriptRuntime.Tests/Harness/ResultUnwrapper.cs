namespace ScriptRuntime.Tests.Harness;

/// <summary>Turns a returned task into its result (or its exception), the same way for both runs,
/// so that an async fixture method is compared by what it completed with.</summary>
public static class ResultUnwrapper
{
    public static object? Unwrap(object? value)
    {
        if (value is not Task task)
            return value;
        if (!task.Wait(Watchdog.DefaultLimit))
            throw new TimeoutException("the returned task did not complete");
        var resultProperty = task.GetType().GetProperty("Result");
        object? result = resultProperty?.GetValue(task);
        // Task<VoidTaskResult> (a plain Task from an async method) has no result worth comparing.
        return result?.GetType().Name == "VoidTaskResult" ? null : result;
    }
}
