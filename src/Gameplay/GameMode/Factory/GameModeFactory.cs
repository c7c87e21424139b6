using System.Globalization;
using Boot;
using Code.CommonUtil;
using Code.HotUpdate;
using QEX.Engine;

namespace GameMode.Factory;

/// <summary>
/// Makes a match's mode object from its name. The templates are the server package's "GameMode/" + name,
/// kept once loaded; their mode classes come from the gameplay rules assembly, so nothing is made before it
/// is loaded. <see cref="Create"/> never throws: every failure is logged and answered with null. The
/// registry is the current world's.
/// </summary>
public static class GameModeFactory
{
    public const string TemplateFolder = "GameMode/";

    /// <summary>Mode name (compared exactly) to template.</summary>
    public static IReadOnlyDictionary<string, Prefab> Registry => Templates;

    private static Dictionary<string, Prefab> Templates =>
        EngineWorld.Current.GetOrAddService(_ => new ModeTemplates()).ByName;

    public static void Register(string modeName, Prefab? template)
    {
        if (template == null)
        {
            SDebug.LogError("[GameModeFactory] Cannot register null prefab for '" + modeName + "'");
            return;
        }
        Templates[modeName] = template;
        SDebug.LogInfo("[GameModeFactory] Registered '" + modeName + "'");
    }

    public static void Unregister(string modeName) => Templates.Remove(modeName);

    public static bool IsRegistered(string modeName) => Templates.ContainsKey(modeName);

    public static IEnumerable<string> GetRegisteredModes() => Templates.Keys.ToList();

    public static void Clear() => Templates.Clear();

    /// <summary>
    /// The mode object made from the registered template, or from the server package's (registered at once,
    /// before it is checked). A name that is not one plain template name is refused like a missing template.
    /// </summary>
    public static GameMode? Create(string? modeName)
    {
        if (string.IsNullOrEmpty(modeName))
        {
            SDebug.LogError("[GameModeFactory] GameMode name is empty");
            return null;
        }
        if (!GameplayRuleAssembly.IsLoaded)
        {
            SDebug.LogError("[GameModeFactory] 玩法规则程序集未加载，无法创建模式：" + modeName);
            return null;
        }
        var template = IsPlainName(modeName) ? Templates.GetValueOrDefault(modeName) ?? TryLoad(modeName, out _) : null;
        if (template == null)
        {
            SDebug.LogError("[GameModeFactory] Could not load '" + modeName + "' from ServerPackage");
            return null;
        }
        Templates[modeName] = template;

        GameObject instance;
        try
        {
            instance = template.Instantiate();
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or ArgumentException)
        {
            SDebug.LogError("[GameModeFactory] Prefab for '" + modeName + "' could not be built: " + e.Message);
            return null;
        }
        if (instance.GetComponent<GameMode>() is not { } mode)
        {
            SDebug.LogError("[GameModeFactory] Prefab for '" + modeName + "' has no GameMode component");
            EngineObject.DestroyImmediate(instance);
            return null;
        }
        SDebug.LogInfo("[GameModeFactory] Created '" + modeName + "' from ServerPackage");
        return mode;
    }

    /// <summary>
    /// Registers every catalogue mode not registered yet whose template the server package holds and names
    /// a mode component; a template built in code cannot be looked into and is registered as it is.
    /// </summary>
    public static void Preload()
    {
        if (!GameplayRuleAssembly.IsLoaded)
        {
            SDebug.LogWarning("[GameModeFactory] 玩法规则程序集未加载，跳过模式预热");
            return;
        }
        foreach (var name in GameModeCatalog.Names)
        {
            if (IsRegistered(name)) continue;
            var template = TryLoad(name, out var error);
            if (template == null)
            {
                SDebug.LogWarning("[GameModeFactory] Preload 时找不到模式 prefab: " + name + (error == null ? "" : " (" + error + ")"));
                continue;
            }
            if (ContentTemplate.SourceOf(template) is { } source && !source.Components.Any(c => IsModeType(c.TypeName)))
            {
                SDebug.LogWarning("[GameModeFactory] " + name + " 没有 GameMode 组件，跳过");
                continue;
            }
            Register(name, template);
        }
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[GameModeFactory] Preloaded {0} game modes from ServerPackage", Templates.Count));
    }

    private static bool IsPlainName(string modeName) =>
        !modeName.Contains('/') && !modeName.Contains('\\') && !modeName.Contains("..", StringComparison.Ordinal);

    private static Prefab? TryLoad(string modeName, out string? error)
    {
        error = null;
        try
        {
            return GameplayContent.LoadPrefab(TemplateFolder + modeName);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidDataException or IOException)
        {
            error = e.Message;
            return null;
        }
    }

    private static bool IsModeType(string typeName) => ComponentTypes.Find(typeName) is { } type && typeof(GameMode).IsAssignableFrom(type);

    private sealed class ModeTemplates
    {
        public Dictionary<string, Prefab> ByName { get; } = new(StringComparer.Ordinal);
    }
}
