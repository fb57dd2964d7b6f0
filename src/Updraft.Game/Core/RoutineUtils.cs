using Updraft.Runtime.Routines;

namespace Updraft.Game.Core;

/// <summary>Routines that set a value, wait in scaled game time, then set another value.</summary>
public static class RoutineUtils
{
    /// <summary>Calls <paramref name="setter"/> with <paramref name="startValue"/> at once, and with <paramref name="endValue"/> after <paramref name="duration"/> seconds of game time, then <paramref name="callBack"/>.</summary>
    public static IEnumerator<Wait> WaitAndSetBool(Action<bool> setter, float duration, Action? callBack = null, bool startValue = false, bool endValue = true)
        => WaitAndSetValue(setter, duration, startValue, endValue, callBack);

    /// <summary>The same for any plain value type.</summary>
    public static IEnumerator<Wait> WaitAndSetValue<T>(Action<T> setter, float duration, T startValue, T endValue, Action? callBack = null) where T : struct
    {
        setter(startValue);
        yield return Wait.Seconds(duration);
        setter(endValue);
        callBack?.Invoke();
    }
}
