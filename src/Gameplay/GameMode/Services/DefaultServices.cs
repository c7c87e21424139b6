using System.Runtime.CompilerServices;
using Code.CommonUtil;

namespace GameMode.Services;

/// <summary>What the default services do when the object they forward to is not there: warn and drop the call.</summary>
internal static class DefaultServices
{
    public static T? Target<T>(T? target, [CallerMemberName] string call = "") where T : class
    {
        if (target == null) SDebug.LogWarning("[GameServices] " + typeof(T).Name + " 不存在，忽略 " + call);
        return target;
    }
}
