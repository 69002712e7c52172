/*
 * Indexes the concrete component types of the platform's assembly and of the assemblies passed in
 * by simple name, so that a name in a template can be turned into a type. A name shared by two
 * different types is remembered as ambiguous and throws only when looked up.
 */
using System.Reflection;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Resources;

/// <summary>The component types templates may name, by their simple type name.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _records = new(StringComparer.Ordinal);

    public ComponentTypes(params Assembly[] assemblies)
    {
        Add(typeof(Component).Assembly);
        foreach (var a in assemblies) Add(a);
    }

    public void Add(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition) continue;
            // The type met first stays in the index, so All still lists it; adding the same
            // assembly twice changes nothing.
            if (_byName.TryGetValue(t.Name, out var other) && other != t) _ambiguous.Add(t.Name);
            else _byName[t.Name] = t;
        }
    }

    public Type? Find(string name)
    {
        if (_ambiguous.Contains(name)) throw new TemplateException($"The component name \"{name}\" is ambiguous.");
        return _byName.TryGetValue(name, out var t) ? t : null;
    }

    public IEnumerable<Type> All => _byName.Values;
}
