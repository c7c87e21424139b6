/*
 * Passes images to HotUpdateRuntime and turns empty input and failed results into exceptions,
 * which the loaders catch and report as messages.
 */
using System.Reflection;
using QEX.Engine;

namespace Boot;

/// <summary>The host over the hot-update runtime; stateless.</summary>
public sealed class HotAssemblyHost : IHotUpdateAssemblyHost
{
    public void LoadAotMetadata(string assemblyName, byte[] image)
    {
        if (image == null || image.Length == 0) throw new ArgumentException(assemblyName + " 元数据为空");
        var result = HotUpdateRuntime.LoadSupplementaryMetadata(assemblyName, image, MetadataMode.SuperSet);
        // The runtime answers with a result code; throwing on anything but Ok stops a caller from
        // going on as if the metadata were in place.
        if (result != MetadataLoadResult.Ok) throw new InvalidOperationException($"{assemblyName} 补充元数据失败: {result}");
    }

    public Assembly LoadAssembly(byte[] image)
    {
        if (image == null || image.Length == 0) throw new ArgumentException("热更程序集为空");
        return HotUpdateRuntime.LoadAssembly(image);
    }

    public void InvokeEntry(Assembly assembly, string entryTypeName, string entryMethodName)
    {
        var type = assembly.GetType(entryTypeName) ?? throw new MissingMemberException(assembly.FullName, entryTypeName);
        // Finds public static methods only, and the call below passes no arguments; an exception
        // thrown by the entry method arrives wrapped in a TargetInvocationException.
        var method = type.GetMethod(entryMethodName, BindingFlags.Public | BindingFlags.Static)
                     ?? throw new MissingMethodException(type.FullName, entryMethodName);
        method.Invoke(null, null);
    }
}
