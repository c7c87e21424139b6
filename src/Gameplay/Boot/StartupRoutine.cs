using System.Runtime.ExceptionServices;

namespace Boot;

/// <summary>
/// Start-up routines that report through a callback. The routine scheduler stops a routine, with every
/// routine waiting on it, at the first exception, so an unexpected one would leave the caller waiting for
/// a callback that never comes; run here, it ends the routine through its failure callback instead.
/// </summary>
public static class StartupRoutine
{
    /// <summary>
    /// Runs the body with a callback that passes its reports on. An exception before the body has reported
    /// is reported as (false, its message); one after it (a fault of the caller's callback) goes on up.
    /// </summary>
    public static IEnumerator<object?> Reporting(Action<bool, string> onDone, Func<Action<bool, string>, IEnumerator<object?>> body)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        ArgumentNullException.ThrowIfNull(body);
        var reported = false;
        void Report(bool ok, string error)
        {
            reported = true;
            onDone(ok, error);
        }
        return Guarded(body(Report), e =>
        {
            if (reported) ExceptionDispatchInfo.Throw(e);
            Report(false, e.Message);
        });
    }

    /// <summary>
    /// Runs the routine and the routines it waits on as one; the first exception disposes what is still
    /// running (its requests included) and goes to <paramref name="onFault"/>, which ends the routine.
    /// </summary>
    public static IEnumerator<object?> Guarded(IEnumerator<object?> routine, Action<Exception> onFault)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ArgumentNullException.ThrowIfNull(onFault);
        var stack = new Stack<IEnumerator<object?>>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            Exception? fault = null;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                moved = false;
                fault = e;
            }
            if (fault != null)
            {
                while (stack.Count > 0) DisposeQuietly(stack.Pop());
                onFault(fault);
                yield break;
            }
            if (!moved)
            {
                DisposeQuietly(stack.Pop());
                continue;
            }
            if (top.Current is IEnumerator<object?> nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return top.Current;
        }
    }

    private static void DisposeQuietly(IEnumerator<object?> routine)
    {
        try
        {
            routine.Dispose();
        }
        catch (Exception)
        {
            // The fault being reported is the one that matters.
        }
    }
}
