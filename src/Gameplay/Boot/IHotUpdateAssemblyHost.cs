using System.Reflection;

namespace Boot;

/// <summary>What the loaders need of the hot-update interpreter.</summary>
public interface IHotUpdateAssemblyHost
{
    void LoadAotMetadata(string assemblyName, byte[] image);

    Assembly LoadAssembly(byte[] image);

    void InvokeEntry(Assembly assembly, string entryTypeName, string entryMethodName);
}
