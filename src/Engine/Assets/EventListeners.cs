/*
 * Turns the event calls of a template's JSON into live subscriptions, through reflection. IsEvent
 * recognises a member as a UiEvent or UiValueEvent<T> and hands out its object, which Wire takes
 * together with the array of calls. For each call Wire lets Find choose a component and method,
 * settles what will be passed, and subscribes a closure through AddListener. A call that matches
 * nothing throws while wiring, not when the event fires.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using QEX.Engine.UI;

namespace QEX.Engine;

/// <summary>The calls a template wires to a control's event: a method by name on a component found by path.</summary>
internal static class EventListeners
{
    /// <summary>Whether the member is a readable UI event of the component; the event itself when it is.</summary>
    public static bool IsEvent(Type type, string key, Component component, out object? uiEvent)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        // The name is matched without regard to case, and a property wins over a field.
        var member = (MemberInfo?)type.GetProperty(key, flags) ?? type.GetField(key, flags);
        var memberType = member switch { PropertyInfo p => p.PropertyType, FieldInfo f => f.FieldType, _ => null };
        uiEvent = null;
        // The types are compared exactly, so a member declared as a subclass of UiEvent is not
        // recognised.
        if (memberType == null || !(memberType == typeof(UiEvent) || memberType.IsGenericType && memberType.GetGenericTypeDefinition() == typeof(UiValueEvent<>))) return false;
        uiEvent = member is PropertyInfo property ? property.GetValue(component) : ((FieldInfo)member!).GetValue(component);
        return uiEvent != null;
    }

    public static void Wire(object uiEvent, JsonArray calls, GameObject from, string typeName, string key)
    {
        var valueType = uiEvent.GetType().IsGenericType ? uiEvent.GetType().GetGenericArguments()[0] : null;
        foreach (var call in calls)
        {
            var path = call?["target"]?.GetValue<string>() ?? "";
            var methodName = call?["method"]?.GetValue<string>() ?? throw new InvalidOperationException($"Component {typeName} event {key}: a call needs a method.");
            // A JSON null reads as a null node, so it counts as no argument.
            var argument = call?["argument"];
            var target = Find(from, path, methodName, argument, valueType, out var method)
                ?? throw new InvalidOperationException($"Component {typeName} event {key}: no component at \"{path}\" below {from.Name} has a public method {methodName} that takes {(argument == null ? "nothing" : "the argument")}.");
            // Converted once, here; each firing passes this same object.
            var fixedArgument = argument == null ? null : argument.Deserialize(method!.GetParameters()[0].ParameterType);
            // With no fixed argument, a one-parameter method receives the event's own value: a
            // UiValueEvent<float> passes its float to M(float), but nothing to M().
            var passesValue = argument == null && method!.GetParameters().Length == 1;
            AddListener(uiEvent, valueType, value =>
            {
                // The event can outlive the component it calls, so this is checked at each firing.
                if (!EngineObject.Alive(target)) return;
                method!.Invoke(target, method.GetParameters().Length == 0 ? null : [passesValue ? value : fixedArgument]);
            });
        }
    }

    private static Component? Find(GameObject from, string path, string methodName, JsonNode? argument, Type? valueType, out MethodInfo? method)
    {
        method = null;
        if (ContentTemplate.ComponentEntry.Resolve(from, path, typeof(GameObject)) is not GameObject target) return null;
        foreach (var component in target.Components)
        {
            foreach (var candidate in component.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (candidate.Name != methodName) continue;
                var parameters = candidate.GetParameters();
                // The first fit wins, by component and then by reflection order. A plain event has
                // no value type, so without an argument it fits parameterless methods only.
                // Assignability does no numeric conversion: an int event does not fit a float
                // parameter.
                var fits = argument != null
                    ? parameters.Length == 1 && Accepts(parameters[0].ParameterType, argument)
                    : parameters.Length == 0 || parameters.Length == 1 && valueType != null && parameters[0].ParameterType.IsAssignableFrom(valueType);
                if (!fits) continue;
                method = candidate;
                return component;
            }
        }
        return null;
    }

    private static bool Accepts(Type parameter, JsonNode argument) => argument.GetValueKind() switch
    {
        JsonValueKind.String => parameter == typeof(string),
        JsonValueKind.Number => parameter == typeof(int) || parameter == typeof(float) || parameter == typeof(double),
        JsonValueKind.True or JsonValueKind.False => parameter == typeof(bool),
        _ => false,
    };

    private static void AddListener(object uiEvent, Type? valueType, Action<object?> call)
    {
        if (uiEvent is UiEvent plain)
        {
            plain.AddListener(() => call(null));
            return;
        }
        // UiValueEvent<T>.AddListener(Action<T>): a typed listener that boxes the value for the call.
        var adapter = typeof(EventListeners).GetMethod(nameof(Typed), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(valueType!);
        var listener = adapter.Invoke(null, [call])!;
        // GetMethod looks up by name alone, so a second public AddListener overload on
        // UiValueEvent<T> would make this ambiguous and throw.
        uiEvent.GetType().GetMethod(nameof(UiValueEvent<int>.AddListener))!.Invoke(uiEvent, [listener]);
    }

    /// <summary>
    /// T is known only at run time, so AddListener closes this method over the event's value type
    /// to get a delegate of the exact type.
    /// </summary>
    private static Action<T> Typed<T>(Action<object?> call) => value => call(value);
}
